using System.Globalization;

namespace Engine.Analytics;

/// <summary>
/// The game's own analytics: events are kept in memory and, once <see cref="OpenLog"/> named a file, appended to
/// it as CSV lines. Nothing is ever sent anywhere. Events before <see cref="Initialize"/> are not recorded, so
/// nothing is kept before the platform's tracking question (where it asks one) has been answered.
/// </summary>
public static class AnalyticsService
{
    /// <summary>Events kept in memory (the oldest are dropped beyond this).</summary>
    public const int MemoryCapacity = 256;

    /// <summary>The header line of the log file.</summary>
    public const string CsvHeader = "utc,game_time,event,subject,value";

    // Made at its full size, so recording an event allocates nothing once a line can be written without quoting.
    private static readonly Queue<AnalyticsEvent> s_recent = new(MemoryCapacity);
    private static readonly char[] s_line = new char[512];
    private static StreamWriter? s_log;
    private static ITrackingAuthorizationListener? s_pendingRequest;

    /// <summary>Hears every event once it is recorded (and written, when a file is open). For tools and tests.</summary>
    public static Action<AnalyticsEvent>? recorded { get; set; }

    /// <summary>True once <see cref="Initialize"/> ran.</summary>
    public static bool isInitialized { get; private set; }

    /// <summary>How often <see cref="Initialize"/> was called (a second call records nothing new).</summary>
    public static int initializeCalls { get; private set; }

    /// <summary>True while a tracking-authorisation request waits for its answer.</summary>
    public static bool isAuthorizationPending => s_pendingRequest is not null;

    /// <summary>The latest events, oldest first.</summary>
    public static IReadOnlyCollection<AnalyticsEvent> recent => s_recent;

    /// <summary>Starts the service and records "start".</summary>
    public static void Initialize()
    {
        initializeCalls++;
        if (isInitialized)
        {
            return;
        }

        isInitialized = true;
        Record("start", Application.productName);
    }

    /// <summary>
    /// Asks the platform for tracking authorisation; the listener later hears exactly one answer. The desktop has no
    /// such question, so the request waits for <see cref="AnswerAuthorization"/> (a platform backend or a test).
    /// </summary>
    public static void RequestTrackingAuthorization(ITrackingAuthorizationListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        s_pendingRequest = listener;
    }

    /// <summary>Gives the pending request its answer; false when no request waits.</summary>
    public static bool AnswerAuthorization(TrackingAuthorizationStatus status)
    {
        if (s_pendingRequest is not { } listener)
        {
            return false;
        }

        s_pendingRequest = null;
        switch (status)
        {
            case TrackingAuthorizationStatus.Restricted:
                listener.Restricted();
                break;
            case TrackingAuthorizationStatus.Denied:
                listener.Denied();
                break;
            case TrackingAuthorizationStatus.Authorized:
                listener.Authorized();
                break;
            default:
                listener.NotDetermined();
                break;
        }

        return true;
    }

    /// <summary>Records an event (ignored before <see cref="Initialize"/>).</summary>
    public static void Record(string name, string subject = "", int value = 0)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!isInitialized)
        {
            return;
        }

        var e = new AnalyticsEvent(Time.time, name, subject ?? string.Empty, value);
        if (s_recent.Count == MemoryCapacity)
        {
            s_recent.Dequeue();
        }

        s_recent.Enqueue(e);
        if (s_log is { } log)
        {
            try
            {
                WriteLine(log, e);
            }
            catch (IOException ex)
            {
                // Losing analytics must never stop the game.
                Debug.LogWarning($"Analytics stopped writing to its file: {ex.Message}");
                CloseLog();
            }
        }

        recorded?.Invoke(e);
    }

    /// <summary>Appends events to a CSV file from now on (created with its header when new).</summary>
    public static void OpenLog(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        CloseLog();
        var isNew = !File.Exists(path) || new FileInfo(path).Length == 0;
        s_log = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        if (isNew)
        {
            s_log.WriteLine(CsvHeader);
        }
    }

    /// <summary>Stops writing the file.</summary>
    public static void CloseLog()
    {
        s_log?.Dispose();
        s_log = null;
    }

    /// <summary>Forgets the events, the pending request and the started state (a new world starts afresh); the file stays open.</summary>
    public static void Reset()
    {
        s_recent.Clear();
        s_pendingRequest = null;
        isInitialized = false;
        initializeCalls = 0;
    }

    // The line is formed in a buffer kept for it; one too long for the buffer is formed as a string.
    private static void WriteLine(StreamWriter log, AnalyticsEvent e)
    {
        var name = Field(e.name);
        var subject = Field(e.subject);
        if (s_line.AsSpan().TryWrite(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ssZ},{e.time:0.###},{name},{subject},{e.value}", out var written))
        {
            log.WriteLine(s_line.AsSpan(0, written));
        }
        else
        {
            log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ssZ},{e.time:0.###},{name},{subject},{e.value}"));
        }
    }

    // Names and subjects come from the game's content; commas, quotes and line breaks still cannot break a line.
    private static string Field(string s)
    {
        if (s.AsSpan().IndexOfAny(",\"\r\n") < 0)
        {
            return s;
        }

        return "\"" + s.Replace("\"", "\"\"", StringComparison.Ordinal).ReplaceLineEndings(" ") + "\"";
    }
}
