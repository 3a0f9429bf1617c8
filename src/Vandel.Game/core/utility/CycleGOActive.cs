using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Shows one object of <see cref="ObjectsToCycle"/> at a time, moving on every <see cref="rotateTime"/>
/// seconds (scaled), and writes the shown index into <see cref="text"/> when there is one.
/// </summary>
public sealed class CycleGOActive : Behaviour
{
    public float rotateTime = 5f;
    public List<GameObject?> ObjectsToCycle = new();
    public Text? text;

    private Routine _cycle;
    private string?[] _labels = [];

    protected override void OnEnable() => _cycle = StartRoutine(Cycle());

    protected override void OnDisable()
    {
        StopRoutine(_cycle);
        if (text is not null) text.Value = string.Empty;
    }

    private async RoutineTask Cycle()
    {
        int index = 0;
        while (true)
        {
            for (int i = 0; i < ObjectsToCycle.Count; i++) ObjectsToCycle[i]?.SetActive(i == index);
            if (text is not null) text.Value = Label(index);
            // An empty list stays at index 0 rather than dividing by its length.
            index++;
            if (index >= ObjectsToCycle.Count) index = 0;
            await Wait.Seconds(rotateTime);
        }
    }

    // The labels are few and repeat forever: make each string once.
    private string Label(int index)
    {
        if (index >= _labels.Length) Array.Resize(ref _labels, index + 1);
        return _labels[index] ??= index.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
