/*
 * Turns raw Stopwatch ticks into one line of throughput and latency figures; From converts and
 * sorts the samples once and reads the percentiles from that array by index.
 */
using System.Diagnostics;
using System.Globalization;

namespace Darvok.Backend.LoadTest;

/// <summary>Throughput and latency percentiles of one phase.</summary>
internal sealed record LatencyReport(string Name, int Requests, int Failures, double Seconds, double P50, double P95, double P99, double Max)
{
    public static LatencyReport From(string name, IEnumerable<long> latencyTicks, int failures, TimeSpan elapsed)
    {
        var sorted = latencyTicks.Select(t => t * 1000.0 / Stopwatch.Frequency).Order().ToArray();
        // Nearest rank, so the result is a latency that really occurred: with 10 samples P95 takes
        // index ceil(9.5) - 1 = 9, the largest. No samples give 0.
        double At(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        return new LatencyReport(name, sorted.Length, failures, elapsed.TotalSeconds, At(0.50), At(0.95), At(0.99), sorted.Length == 0 ? 0 : sorted[^1]);
    }

    public double PerSecond => Requests / Seconds;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Name,-12} {Requests,8} ok {Failures,5} failed in {Seconds,6:F2} s = {PerSecond,9:F0} req/s   p50 {P50,7:F2} ms  p95 {P95,7:F2} ms  p99 {P99,7:F2} ms  max {Max,7:F2} ms");
}
