using System.Diagnostics;

namespace Darvok.Chat.LoadTest;

/// <summary>
/// One thread's share of the users: it services their clients and sends its share of the message
/// rate from them, each message to a random other user. Sending is paced against the clock, so a
/// slow pass sends the messages it owes on the next one instead of dropping them.
/// </summary>
internal sealed class LoadWorker(int index, LoadUser[] mine, int totalUsers, double ratePerSecond, LatencySink sink)
{
    private readonly Random _random = new(index + 1);
    private int _nextSender;

    public LatencySink Sink { get; } = sink;

    public LoadUser[] Users { get; } = mine;

    public long SentMeasured { get; private set; }

    public long SentUnmeasured { get; private set; }

    public long SendRefused { get; private set; }

    /// <summary>The longest pass over this worker's users while sending: it bounds how late this side notices a delivery.</summary>
    public long SlowestPassTicks { get; private set; }

    /// <summary>Services the clients until <paramref name="done"/>, sending while the clock is between the start and the end of sending.</summary>
    public void Run(long sendStart, long measureStart, long sendEnd, Func<bool> done)
    {
        long sent = 0;
        while (!done())
        {
            long now = Stopwatch.GetTimestamp();
            int handled = 0;
            if (now >= sendStart && now < sendEnd)
            {
                long owed = (long)((now - sendStart) * ratePerSecond / Stopwatch.Frequency) - sent;
                for (long i = 0; i < owed; i++, sent++)
                {
                    SendOne(measured: now >= measureStart);
                }
                handled += (int)Math.Max(0, owed);
            }
            foreach (LoadUser user in Users)
            {
                handled += user.Client.Service();
            }
            if (now >= measureStart && now < sendEnd)
            {
                SlowestPassTicks = Math.Max(SlowestPassTicks, Stopwatch.GetTimestamp() - now);
            }
            if (handled == 0)
            {
                Thread.Sleep(1);
            }
        }
    }

    private void SendOne(bool measured)
    {
        LoadUser sender = Users[_nextSender];
        _nextSender = (_nextSender + 1) % Users.Length;
        int target = _random.Next(totalUsers - 1);
        int self = int.Parse(sender.UserId.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture);
        if (target >= self)
        {
            target++;
        }
        if (!sender.Client.SendPrivateMessage(LoadRun.UserId(target), LoadUser.Content(measured)))
        {
            SendRefused++;
        }
        else if (measured)
        {
            SentMeasured++;
        }
        else
        {
            SentUnmeasured++;
        }
    }
}
