namespace Engine;

/// <summary>
/// The crash reporter of the desktop form. It keeps the service identifier and switches it was given and
/// writes unhandled exceptions to a crash file under the data directory; nothing is uploaded.
/// </summary>
[ScriptExport]
public static class CrashReporter
{
    public static string? ServiceId { get; private set; }
    public static bool DebugMode { get; private set; }
    public static bool HandlesUncaught { get; private set; }
    public static bool Initialised { get; private set; }
    public static string? UserId { get; set; }
    public static string? AppVersion { get; set; }
    private static bool hooked;

    public static void SetDebugMode(bool on) => DebugMode = on;

    public static void Init(string serviceId)
    {
        ServiceId = serviceId;
        Initialised = true;
        if (serviceId.Length != 10 || serviceId.Any(c => !(char.IsAsciiDigit(c) || c is >= 'a' and <= 'f')))
            Log.Warning("crash reporter: the service identifier is not 10 lower-case hexadecimal characters");
    }

    public static void SetUncaughtExceptionHandler(bool on)
    {
        HandlesUncaught = on;
        if (on && !hooked)
        {
            hooked = true;
            AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            {
                if (!HandlesUncaught) return;
                try
                {
                    var file = Path.Combine(Application.DataRoot, "crash.txt");
                    File.AppendAllText(file, $"{DateTime.Now:O} service={ServiceId} user={UserId} version={AppVersion}\n{e.ExceptionObject}\n");
                }
                catch (Exception) { /* nothing more can be done while the process dies */ }
            };
        }
    }

    // The reporter is initialised by the scripts of one world; the process-wide handler stays hooked.
    static CrashReporter() => Runtime.WorldReset += OnWorldReset;

    private static void OnWorldReset()
    {
        ServiceId = null; DebugMode = false; HandlesUncaught = false; Initialised = false;
    }
}
