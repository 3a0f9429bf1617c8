using System.Numerics;

namespace Vandel.Game;

/// <summary>How a single-tap enemy died: where (world x, y) and whether it scores.</summary>
public struct SingleClickDeathStruct
{
    public Vector2 pos;
    public bool giveScore;

    public SingleClickDeathStruct(Vector2 pos, bool giveScore)
    {
        this.pos = pos;
        this.giveScore = giveScore;
    }
}

/// <summary>How a multi-tap or push-back enemy died; <see cref="amtClicks"/> is the taps it needed, not the taps left.</summary>
public struct MultiClickDeathStruct
{
    public Vector2 pos;
    public int amtClicks;
    public bool giveScore;

    public MultiClickDeathStruct(Vector2 pos, int amtClicks, bool giveScore)
    {
        this.pos = pos;
        this.amtClicks = amtClicks;
        this.giveScore = giveScore;
    }
}

/// <summary>How a side-swapping enemy died; <see cref="amtClicks"/> is the taps it needed.</summary>
public struct SwapClickDeathStruct
{
    public Vector2 pos;
    public int amtClicks;
    public bool giveScore;

    public SwapClickDeathStruct(Vector2 pos, int amtClicks, bool giveScore)
    {
        this.pos = pos;
        this.amtClicks = amtClicks;
        this.giveScore = giveScore;
    }
}

/// <summary>How a swipe enemy died: where and whether it scores.</summary>
public struct SwipeDeathStruct
{
    public Vector2 pos;
    public bool giveScore;

    public SwipeDeathStruct(Vector2 pos, bool giveScore)
    {
        this.pos = pos;
        this.giveScore = giveScore;
    }
}
