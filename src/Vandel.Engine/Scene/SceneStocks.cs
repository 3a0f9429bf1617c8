namespace Vandel.Engine;

/// <summary>
/// The scene's copies of its reusable and made-ahead templates, one stock per template, made when
/// the template is prepared or first built, with the routine pools its copies need; the copies
/// destroyed in this destroy phase, on their way back to their stocks; and the stocks play took the
/// last ready copy of, grown between frames (<see cref="Scene.GrowPools"/>).
/// </summary>
internal sealed class SceneStocks
{
    private readonly Scene _scene;
    private readonly Dictionary<Template, TemplateStock> _stocks = new();
    private readonly List<GameObject> _returning = new(64);
    // Room for every stock, made as each stock is, so listing one in play grows nothing.
    private readonly List<TemplateStock> _short = new(16);

    public SceneStocks(Scene scene) => _scene = scene;

    public void Reserve(int objects)
    {
        if (_returning.Capacity < objects / 4) _returning.Capacity = objects / 4;
    }

    public int ReusableCount(Template template) =>
        _stocks.TryGetValue(template, out var stock) ? stock.Count : 0;

    public int BuiltBeyondReady(Template template) =>
        _stocks.TryGetValue(template, out var stock) ? stock.BuiltBeyondReady : 0;

    public TemplateStock StockOf(Template template)
    {
        if (_stocks.TryGetValue(template, out var stock)) return stock;
        using var _ = _scene.EnterContext();
        stock = new TemplateStock(_scene, template);
        _stocks.Add(template, stock);
        if (_short.Capacity < _stocks.Count) _short.Capacity = 2 * _stocks.Count;
        // Its copies' routines come with them: their pools are filled now rather than in play.
        _scene.Routines.Expect(RoutinePools.ExpectCopies(template, Math.Max(1, template.ReadyCount)));
        RoutinePools.FillThread();
        return stock;
    }

    /// <summary>Play took the last copy ready of <paramref name="stock"/>: it grows between frames.</summary>
    public void Short(TemplateStock stock)
    {
        if (stock.Listed || _short.Count == _short.Capacity) return;
        stock.Listed = true;
        _short.Add(stock);
    }

    /// <summary>
    /// Between frames: the stocks play emptied make more copies, and the routine pools expect their
    /// routines, so the next busier moment finds both made.
    /// </summary>
    public void Grow()
    {
        if (_short.Count == 0) return;
        using var _ = _scene.EnterContext();
        foreach (var stock in _short)
        {
            stock.Listed = false;
            int more = stock.Grow(_scene);
            int made = stock.Made;
            // Each copy runs as many routines as any other: the new ones' share of all copies' runs.
            _scene.Routines.Expect(RoutinePools.ExpectCopies(stock.Template, made, grow: true) / made * more);
        }
        _short.Clear();
    }

    /// <summary>A destroyed copy that goes back to its stock once the destroy hooks have run.</summary>
    public void Returning(GameObject root) => _returning.Add(root);

    /// <summary>After the destroy hooks: the destroyed copies go back to their stocks, children before parents.</summary>
    public void ReturnCopies()
    {
        if (_returning.Count == 0) return;
        long frame = _scene.Clock.FrameCount;
        for (int i = _returning.Count - 1; i >= 0; i--)
        {
            var root = _returning[i];
            // What still plays on it (a step of another object's sequence) acts no more, as on any destroyed object.
            if (root.Stock!.Return(root, frame)) _scene.Tweens.Forget(root);
        }
        _returning.Clear();
    }
}
