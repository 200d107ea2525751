# Window tests need a virtual display and a software OpenGL driver; audio tests need a null ALSA device.
if ! command -v xvfb-run >/dev/null 2>&1 || [ ! -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] && [ ! -d /usr/lib/x86_64-linux-gnu/dri ]; then
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth libgl1-mesa-dri libgl1 libasound2 >/dev/null
fi
if [ ! -e /etc/asound.conf ]; then
  printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > /etc/asound.conf
fi
