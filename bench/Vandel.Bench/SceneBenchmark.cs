using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vandel.Engine;

namespace Vandel.Bench;

/// <summary>
/// One frame of a scene shaped like the game's play field: 40 groups of nested sprites (group, 3
/// clusters, 4 sprites each: 640 renderers, 4 levels deep), a share of them moving each frame
/// (<see cref="Moving"/>), some by behaviours and some by looping tweens, a few routines, and a
/// canvas of 8 panels of widgets (images, texts, a button, a slider), one panel fading and sliding.
/// With <see cref="Moving"/> = 0 it shows what a scene at rest costs: drawing and interface alone.
/// One invocation is one frame, so the report's mean and allocated bytes are per frame.
/// </summary>
[MemoryDiagnoser]
public class SceneBenchmark
{
    private const int Groups = 40, Clusters = 3, Sprites = 4, Panels = 8;

    private static readonly Wait Tenth = Wait.Seconds(0.1f);

    private Scene _scene = null!;

    /// <summary>Percent of the groups, clusters and sprites that move every frame.</summary>
    [Params(0, 10, 50)]
    public int Moving { get; set; }

    private sealed class Drifter : Behaviour
    {
        public float Speed;
        private float _phase;

        protected override void OnFrame()
        {
            _phase += Time.DeltaTime * Speed;
            Transform.LocalPosition = new Vector3(MathF.Cos(_phase), MathF.Sin(_phase), 0.1f * MathF.Sin(_phase * 0.5f));
        }
    }

    private sealed class Blinker : Behaviour
    {
        public SpriteRenderer? Sprite;
        public int Count;
    }

    private static async RoutineTask Blink(Blinker b)
    {
        while (true)
        {
            await Tenth;
            b.Count++;
            if (b.Sprite is { } s) s.Alpha = (b.Count & 1) == 0 ? 1f : 0.5f;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(new SceneOptions { Seed = 1 });
        _scene.Input.SetScreenSize(1920, 1080);
        var camera = _scene.CreateObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.GameObject.Tag = Camera.MainCameraTag;

        int n = 0;
        bool Moves() => n++ * 37 % 100 < Moving;
        for (int g = 0; g < Groups; g++)
        {
            var group = _scene.CreateObject("Group").Transform;
            group.LocalPosition = new Vector3(-8 + g % 8 * 2f, -4 + g / 8 * 2f, 0);
            if (Moves()) group.GetOrAdd<Drifter>().Speed = 0.5f;
            for (int c = 0; c < Clusters; c++)
            {
                var cluster = _scene.CreateObject("Cluster", group).Transform;
                cluster.LocalPosition = new Vector3(c * 0.3f, 0, 0);
                cluster.LocalScale = new Vector3(0.8f);
                if (Moves()) cluster.TweenLocalRotationZ(360f, 2f + c).SetLoops(-1, LoopType.Restart);
                for (int s = 0; s < Sprites; s++)
                {
                    var sprite = _scene.CreateObject("Sprite", cluster).AddComponent<SpriteRenderer>();
                    sprite.Shape = (ShapeKind)(1 + (g + c + s) % 8);
                    sprite.SortOrder = s;
                    sprite.Transform.LocalPosition = new Vector3(0, s * 0.2f, s * 0.01f);
                    if (Moves()) sprite.GameObject.AddComponent<Drifter>().Speed = 1 + s;
                }
            }
            if (g % 4 == 0)
            {
                var blinker = group.GetOrAdd<Blinker>();
                blinker.Sprite = group.GetChild(0).GetChild(0).GameObject.GetComponent<SpriteRenderer>();
                blinker.StartRoutine(Blink(blinker));
            }
        }

        var canvas = _scene.CreateObject("Canvas").AddComponent<Canvas>();
        for (int p = 0; p < Panels; p++)
        {
            var panel = Widget(canvas.Transform, "Panel", new Vector2(-400 + p % 4 * 260, p < 4 ? 600 : -600), new Vector2(240, 500));
            panel.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
            var group = panel.GameObject.AddComponent<FadingGroup>();
            for (int w = 0; w < 5; w++)
            {
                var row = Widget(panel.Transform, "Row", new Vector2(0, 180 - w * 90), new Vector2(220, 80));
                row.AnchorMin = new Vector2(0, 1);
                row.AnchorMax = new Vector2(1, 1);
                row.GameObject.AddComponent<Image>();
                var label = Widget(row.Transform, "Label", Vector2.Zero, new Vector2(200, 60)).GameObject.AddComponent<Text>();
                label.Value = "Row " + w;
            }
            Widget(panel.Transform, "Button", new Vector2(0, -200), new Vector2(200, 80)).GameObject.AddComponent<Image>()
                .GameObject.AddComponent<Button>();
            var slider = Widget(panel.Transform, "Slider", new Vector2(0, -120), new Vector2(200, 40));
            slider.GameObject.AddComponent<Image>();
            slider.GameObject.AddComponent<Slider>();
            if (p == 0 && Moving > 0)
            {
                group.TweenAlpha(0.2f, 1.5f).SetLoops(-1, LoopType.Yoyo);
                panel.Transform.TweenLocalPositionX(-300, 2f).SetLoops(-1, LoopType.Yoyo);
            }
        }

        // Warm up past every first-frame hook, every list's growth and a few loops of the tweens.
        for (int i = 0; i < 300; i++) _scene.Step(1 / 60.0);
    }

    private UiRect Widget(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var rect = _scene.CreateObject(name, parent).AddComponent<UiRect>();
        rect.AnchoredPosition = at;
        rect.SizeDelta = size;
        return rect;
    }

    [Benchmark(Description = "Step(1/60): 640 nested sprites, 8 panels of widgets")]
    public void Frame() => _scene.Step(1 / 60.0);
}

internal static class BenchExtensions
{
    public static T GetOrAdd<T>(this Transform t) where T : Component, new() =>
        t.GameObject.GetComponent<T>() ?? t.GameObject.AddComponent<T>();
}
