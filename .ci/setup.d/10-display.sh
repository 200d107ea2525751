# Window tests need a virtual display and a software OpenGL driver; audio tests need a null ALSA device.
# Each piece is checked on its own: a machine that already has the GL drivers may still lack xvfb.
display_packages=()
command -v xvfb-run >/dev/null 2>&1 || display_packages+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || display_packages+=(libgl1-mesa-dri)
[ -e /usr/lib/x86_64-linux-gnu/libGL.so.1 ] || display_packages+=(libgl1)
[ -e /usr/lib/x86_64-linux-gnu/libasound.so.2 ] || display_packages+=(libasound2)
if [ ${#display_packages[@]} -gt 0 ]; then
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${display_packages[@]}" >/dev/null
fi
unset display_packages
if [ ! -e /etc/asound.conf ]; then
  printf 'pcm.!default { type null }\n' > /etc/asound.conf
fi
