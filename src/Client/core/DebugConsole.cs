namespace Client.Core;

/// <summary>
/// The console object behind <see cref="Debuger"/>: its opening stroke, the strokes bound to
/// callbacks, and what the on-screen window needs each pass. Input polling feeds strokes in through
/// <see cref="AddStrokePoint"/> and <see cref="EndStroke"/>; the window itself draws elsewhere.
/// Main thread only.
/// </summary>
public sealed class DebugConsole
{
    private readonly StrokeRecognizer triggerNow = new();
    private readonly Dictionary<string, Action<string>> triggerMap = new();
    private int[] triggerArr;

    internal DebugConsole(int[] openingSequence)
    {
        triggerArr = openingSequence;
    }

    /// <summary>The behaviour that polls strokes and draws the window; null when no player runs.</summary>
    public DebugConsoleWindow? Window { get; internal set; }

    /// <summary>The window is open (rather than showing only its "Open" button).</summary>
    public bool isOpen { get; set; }

    public IReadOnlyList<int> StrokeInProgress => triggerNow.Digits;

    public IReadOnlyList<Debuger.DebugInfo> Entries => Debuger.entries();

    public void AddStrokePoint(float x, float y, int screenWidth, int screenHeight) =>
        triggerNow.Add(StrokeRecognizer.Quadrant(x, y, screenWidth, screenHeight));

    /// <summary>
    /// Bound strokes work only while the console is shown, the opening stroke only while it is hidden.
    /// </summary>
    public void EndStroke()
    {
        try
        {
            if (Debuger.IsShown)
            {
                var text = triggerNow.Text;
                if (triggerMap.TryGetValue(text, out var callback))
                    callback(text);
            }
            else if (triggerNow.Matches(triggerArr))
            {
                Debuger.openFromStroke();
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception("Debuger stroke callback failed", e);
        }
        finally
        {
            triggerNow.Clear();
        }
    }

    /// <summary>Called once per window pass: shows what has been collected since the last one.</summary>
    public void OnWindowPass() => Debuger.flushWaiting();

    public void Clear() => Debuger.clearEntries();

    public void Hide() => Debuger.hide();

    /// <summary>Writes every shown entry to a new file in the save folder and returns its path.</summary>
    public string saveLogToDisk()
    {
        var settings = Debuger.Settings;
        var text = new System.Text.StringBuilder();
        text.Append(settings.AppIdentifier).Append('\n').Append(DateTime.Now.ToString()).Append("\n\n");
        foreach (var entry in Debuger.entries())
        {
            string level = entry.color == Debuger.colorErr ? "error:" : entry.color == Debuger.colorWrn ? "warning:" : "log:";
            text.Append(level).Append('>').Append(entry.msg).Append('\n');
        }

        Directory.CreateDirectory(settings.SaveFolder);
        var path = Path.Combine(settings.SaveFolder, "log" + DateTime.Now.Ticks + ".txt");
        File.WriteAllText(path, text.ToString());
        Debuger.Log("日志已保存到>" + path);
        return path;
    }

    internal void SetOpeningSequence(int[] trigger) => triggerArr = (int[])trigger.Clone();

    internal void AddTrigger(string trigger, Action<string> callback)
    {
        triggerMap[trigger] = triggerMap.TryGetValue(trigger, out var existing) ? existing + callback : callback;
    }
}
