namespace Vandel.Engine;

/// <summary>
/// The scene's copies of its reusable and made-ahead templates, one stock per template, made when
/// the template is prepared or first built, with the routine pools its copies need; and the copies
/// destroyed in this destroy phase, on their way back to their stocks.
/// </summary>
internal sealed class SceneStocks
{
    private readonly Scene _scene;
    private readonly Dictionary<Template, TemplateStock> _stocks = new();
    private readonly List<GameObject> _returning = new(64);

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
        // Its copies' routines come with them: their pools are filled now rather than in play.
        _scene.Routines.Expect(RoutinePools.ExpectCopies(template, Math.Max(1, template.ReadyCount)));
        RoutinePools.FillThread();
        return stock;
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
