/*
 * Hands the tests one shared logger factory that discards whatever is logged.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Darvok.NetworkBots.Tests.Infrastructure;

internal static class TestLoggers
{
    public static ILoggerFactory None => NullLoggerFactory.Instance;
}
