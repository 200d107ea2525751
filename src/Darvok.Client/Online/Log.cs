/*
 * Gives the online services one logging front that filters by group and severity, then formats and
 * hands lines to the engine's log. The public writers go through one of two private Write
 * overloads, which ask IsEnabled first and pass the finished text to Emit. Emit adds the prefixes,
 * then stores the line, forwards it, or does both. The per-group thresholds in Severity are shared
 * by all calls on an instance, while the group names are built once for the type.
 */
using System.Globalization;
using Darvok.Runtime.Logging;
using EngineLog = Darvok.Runtime.Logging.Log;

namespace Darvok.Client.Online;

/// <summary>
/// The online services' log: per-group severities, optional frame and time prefixes, and lines kept
/// in <see cref="Messages"/> when asked. Lines go to the engine's log under the group's name.
/// </summary>
public sealed class Log
{
    public const int GROUP_COUNT = 128;

    private static readonly string[] _groupNames = BuildGroupNames();
    private readonly Func<long> _frameCount;

    public Log(Func<long>? frameCount = null)
    {
        // Without a frame source the frame prefix, if switched on, shows 0.
        _frameCount = frameCount ?? (static () => 0);
        Array.Fill(Severity, ELogSeverity.Info);
    }

    public bool EnableFrameCount { get; set; }

    public bool EnableTimeStamp { get; set; } = true;

    public bool OutputToConsole { get; set; } = true;

    public bool SaveMessages { get; set; }

    public List<string> Messages { get; } = [];

    /// <summary>The most detailed severity written, per group.</summary>
    public ELogSeverity[] Severity { get; } = new ELogSeverity[GROUP_COUNT];

    public void SetSeverity(ELogSeverity severity) => Array.Fill(Severity, severity);

    /// <summary>
    /// The group indexes the array directly, so a value outside 0 to GROUP_COUNT - 1 throws here,
    /// whereas IsEnabled just answers false for it.
    /// </summary>
    public void SetSeverity(ELogGroup group, ELogSeverity severity) => Severity[(int)group] = severity;

    /// <summary>
    /// The cast to uint turns a negative group into a huge number, so one comparison rejects both
    /// ends of the range before the array is indexed. With both outputs off nothing is enabled.
    /// </summary>
    public bool IsEnabled(ELogGroup group, ELogSeverity severity) =>
        (OutputToConsole || SaveMessages) && (uint)group < GROUP_COUNT && Severity[(int)group] >= severity;

    public void Info(ELogGroup group, string message) => Write(group, ELogSeverity.Info, message);

    public void Info(ELogGroup group, string format, params object?[] parameters) => Write(group, ELogSeverity.Info, format, parameters);

    public void Warning(ELogGroup group, string message) => Write(group, ELogSeverity.Warning, message);

    public void Warning(ELogGroup group, string format, params object?[] parameters) => Write(group, ELogSeverity.Warning, format, parameters);

    public void Error(ELogGroup group, string message) => Write(group, ELogSeverity.Error, message);

    public void Error(ELogGroup group, string format, params object?[] parameters) => Write(group, ELogSeverity.Error, format, parameters);

    public void Exception(ELogGroup group, Exception exception) => Write(group, ELogSeverity.Exception, exception.ToString());

    public void Exception(ELogGroup group, string format, params object?[] parameters) => Write(group, ELogSeverity.Exception, format, parameters);

    /// <summary>
    /// Formatting waits until the severity check has passed, so a filtered line costs no string
    /// work. The placeholders must match the parameters, or string.Format throws.
    /// </summary>
    private void Write(ELogGroup group, ELogSeverity severity, string format, object?[] parameters)
    {
        if (IsEnabled(group, severity))
        {
            Emit(group, severity, string.Format(CultureInfo.InvariantCulture, format, parameters));
        }
    }

    /// <summary>
    /// The text is not treated as a format, so braces in it, as in JSON or an exception's text,
    /// come out unchanged.
    /// </summary>
    private void Write(ELogGroup group, ELogSeverity severity, string message)
    {
        if (IsEnabled(group, severity))
        {
            Emit(group, severity, message);
        }
    }

    private void Emit(ELogGroup group, ELogSeverity severity, string message)
    {
        var line = message;
        if (EnableFrameCount || EnableTimeStamp)
        {
            var prefix = EnableFrameCount ? string.Format(CultureInfo.InvariantCulture, "[{0}]", _frameCount()) : "";
            if (EnableTimeStamp)
            {
                prefix += string.Format(CultureInfo.InvariantCulture, "[{0:HH:mm:ss.fff}]", DateTime.Now);
            }
            // With both prefixes on, frame 42 at 09:05:07.123 gives "[42][09:05:07.123] message".
            line = prefix + " " + message;
        }
        if (SaveMessages)
        {
            Messages.Add(line);
        }
        if (OutputToConsole)
        {
            // The index is in range because both Write overloads call IsEnabled first.
            EngineLog.Write(ToEngine(severity), _groupNames[(int)group], line);
        }
    }

    private static LogSeverity ToEngine(ELogSeverity severity) => severity switch
    {
        ELogSeverity.Info => LogSeverity.Info,
        ELogSeverity.Warning => LogSeverity.Warning,
        _ => LogSeverity.Error,
    };

    private static string[] BuildGroupNames()
    {
        var names = new string[GROUP_COUNT];
        for (var i = 0; i < names.Length; i++)
        {
            // Numbers without an enum name still get an entry, the number itself in place of the
            // name, so a lookup by a valid index finds a name.
            names[i] = Enum.IsDefined((ELogGroup)i) ? "Online." + (ELogGroup)i : "Online." + i.ToString(CultureInfo.InvariantCulture);
        }
        return names;
    }
}
