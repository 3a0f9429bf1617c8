namespace Vandel.Engine;

/// <summary>Where a video player shows its clip.</summary>
public enum VideoTarget : byte
{
    /// <summary>Nowhere: the clip may play, but nothing is shown.</summary>
    None,

    /// <summary>Full-screen over the game, through the main camera.</summary>
    MainCamera,
}

/// <summary>
/// A video clip: one the page plays by its id, or one whose pictures are drawn in code by a
/// <see cref="Painter"/>. Its length (0 when unknown) lets C# follow its time.
/// </summary>
public sealed class VideoClip
{
    public VideoClip(string id, double lengthSeconds = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        Id = id;
        LengthTicks = Ticks.FromSeconds(lengthSeconds);
    }

    /// <summary>A clip drawn by <paramref name="painter"/>, frame by frame, at the player's time.</summary>
    public VideoClip(string id, double lengthSeconds, IVideoPainter painter) : this(id, lengthSeconds)
    {
        Painter = painter ?? throw new ArgumentNullException(nameof(painter));
    }

    public string Id { get; }

    /// <summary>Draws the clip's pictures; null for a clip the page plays itself.</summary>
    public IVideoPainter? Painter { get; }

    internal long LengthTicks { get; }

    public double Length => Ticks.ToSeconds(LengthTicks);

    public override string ToString() => $"VideoClip({Id})";
}

/// <summary>
/// Plays a video clip. It keeps the player's state; while <see cref="IsShownFullScreen"/> (see
/// <see cref="TimedPlayerRunner.ShownVideo"/>) the clip covers the game: a painted clip is drawn into the
/// frame over everything else, any other is named to the page, which shows it. Videos run on real time, like sound; a clip of known length
/// that does not loop stops at its end, one that loops wraps.
/// </summary>
public sealed class VideoPlayer : TimedPlayer
{
    private VideoClip? _clip;
    private long _timeTicks;
    private long _playFrame = -1;

    /// <summary>The clip; changing it stops the player.</summary>
    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    public string? ClipId => _clip?.Id;

    public bool IsLooping { get; set; }

    public VideoTarget Target { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public double Time => Ticks.ToSeconds(_timeTicks);

    /// <summary>Playing onto the main camera, on an active object: the page shows it over the game.</summary>
    public bool IsShownFullScreen => IsPlaying && Target == VideoTarget.MainCamera && IsActiveAndEnabled;

    /// <summary>Plays the clip from where it stands; without a clip nothing plays.</summary>
    public void Play()
    {
        if (IsPlaying || _clip is null) return;
        IsPlaying = true;
        _playFrame = CurrentFrame;
    }

    /// <summary>Stops and goes back to the clip's start.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _timeTicks = 0;
    }

    internal override void Advance(Clock clock)
    {
        if (!IsPlaying || clock.FrameCount <= _playFrame || _clip is null) return;
        _timeTicks = Ticks.Add(_timeTicks, clock.UnscaledDeltaTicks);
        long length = _clip.LengthTicks;
        if (length <= 0 || !Ticks.Reached(_timeTicks, length)) return;
        if (IsLooping)
        {
            _timeTicks %= length;
            if (Ticks.Reached(_timeTicks, length)) _timeTicks = 0;
        }
        else
        {
            Stop();
        }
    }
}
