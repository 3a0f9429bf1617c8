namespace Vandel.Engine;

/// <summary>
/// Held/down/up state of a fixed set of buttons (mouse buttons, keys) between two frames.
/// Every press is seen held in at least one frame, even when it was released before that frame
/// began; a release and a new press within one interval show as up in one frame and down in the next.
/// </summary>
internal sealed class ButtonSet
{
    private readonly bool[] _host;        // what the host last said
    private readonly bool[] _pressed;     // went down since the last frame
    private readonly bool[] _released;    // went up since the last frame
    private readonly bool[] _again;       // pressed again after such a release
    private readonly bool[] _deferred;    // a press that waits one frame behind a release
    private readonly bool[] _held;
    private readonly bool[] _down;
    private readonly bool[] _up;
    // Nothing pressed or released since the last frame and nothing held, down, up or deferred: a
    // commit would change nothing, so it is skipped (most frames, for the keyboard).
    private bool _quiet = true;

    public ButtonSet(int count)
    {
        _host = new bool[count];
        _pressed = new bool[count];
        _released = new bool[count];
        _again = new bool[count];
        _deferred = new bool[count];
        _held = new bool[count];
        _down = new bool[count];
        _up = new bool[count];
    }

    public int Count => _held.Length;

    public void Press(int i)
    {
        if (_host[i]) return;
        _quiet = false;
        _host[i] = true;
        _pressed[i] = true;
        if (_released[i]) _again[i] = true;
    }

    public void Release(int i)
    {
        if (!_host[i]) return;
        _quiet = false;
        _host[i] = false;
        _released[i] = true;
    }

    public void ReleaseAll()
    {
        for (int i = 0; i < _host.Length; i++) Release(i);
    }

    /// <summary>Turns what happened since the last frame into this frame's state.</summary>
    public void Commit()
    {
        if (_quiet) return;
        bool active = false;
        for (int i = 0; i < _held.Length; i++)
        {
            bool was = _held[i];
            bool now;
            if (was)
            {
                now = !_released[i] && _host[i];
                _deferred[i] = _released[i] && (_host[i] || _again[i]);
            }
            else
            {
                now = _pressed[i] || _host[i] || _deferred[i];
                _deferred[i] = false;
            }
            _held[i] = now;
            _down[i] = now && !was;
            _up[i] = was && !now;
            _pressed[i] = false;
            _released[i] = false;
            _again[i] = false;
            active |= now || _down[i] || _up[i] || _deferred[i] || _host[i];
        }
        _quiet = !active;
    }

    public bool Held(int i) => _held[i];
    public bool Down(int i) => _down[i];
    public bool Up(int i) => _up[i];

    public bool AnyHeld()
    {
        foreach (bool h in _held) if (h) return true;
        return false;
    }
}
