namespace Engine.Timeline;

/// <summary>Saved timeline data: tracks of clips. Its length is where the last clip ends unless set by hand.</summary>
public sealed class TimelineData
{
    private double? duration;

    public string Name { get; set; } = "";

    public List<TimelineTrack> Tracks { get; } = [];

    public double Duration
    {
        get => duration ?? (Tracks.SelectMany(t => t.Clips).Select(c => c.End).DefaultIfEmpty(0).Max());
        set => duration = double.IsFinite(value) && value >= 0 ? value : null;
    }

    public TimelineTrack AddTrack(string name = "", string bindingPath = "")
    {
        var track = new TimelineTrack(name, bindingPath);
        Tracks.Add(track);
        return track;
    }
}
