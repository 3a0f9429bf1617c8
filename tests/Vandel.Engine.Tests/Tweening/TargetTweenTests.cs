/*
 * Checks that tweened component values pass through the right middle and land exactly on their
 * end. Start builds a component for the named kind, begins its tween and returns a closure that
 * packs the driven value into a Vector4, so one theory can serve every kind. The theory calls that
 * closure at frame 30 and again after frame 60. Near supplies the tolerance for the middle check
 * only.
 */
using System.Numerics;
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Tweens;

public sealed class TargetTweenTests
{
    /// <summary>Starts a linear one-second tween of one kind and reads the value it drives.</summary>
    private static Func<Vector4> Start(Scene scene, string kind)
    {
        var go = scene.CreateObject(kind);
        switch (kind)
        {
            case "colour":
            {
                var paint = go.AddComponent<Paint>();
                paint.Color = new Color(1f, 0f, 0.5f, 1f);
                paint.TweenColor(new Color(0f, 1f, 0.5f, 0f), 1f).SetEase(Ease.Linear);
                return () => new Vector4(paint.Color.R, paint.Color.G, paint.Color.B, paint.Color.A);
            }
            case "alpha":
            {
                var paint = go.AddComponent<Paint>();
                paint.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
                paint.TweenAlpha(0f, 1f).SetEase(Ease.Linear);
                return () => new Vector4(paint.Color.R, paint.Color.G, paint.Color.B, paint.Color.A);
            }
            case "camera size":
            {
                // No start size is set here; the expected 7.5 half-way to 10 relies on the camera
                // beginning at 5.
                var camera = go.AddComponent<Camera>();
                camera.TweenOrthographicSize(10f, 1f).SetEase(Ease.Linear);
                return () => new Vector4(camera.OrthographicSize, 0f, 0f, 0f);
            }
            case "volume":
            {
                var source = go.AddComponent<AudioSource>();
                source.Volume = 1f;
                source.TweenVolume(0f, 1f).SetEase(Ease.Linear);
                return () => new Vector4(source.Volume, 0f, 0f, 0f);
            }
            case "anchor min x":
            {
                // Only X may move, from 0.45 through 0.48 to 0.51, so the reader returns all four
                // anchor values to show the other three untouched.
                var rect = go.AddComponent<UiRect>();
                rect.AnchorMin = new Vector2(0.45f, 0.25f);
                rect.TweenAnchorMinX(0.51f, 1f).SetEase(Ease.Linear);
                return () => new Vector4(rect.AnchorMin, rect.AnchorMax.X, rect.AnchorMax.Y);
            }
            case "anchors":
            {
                // Two tweens run on one component at once. Half-way, min Y is (1.1 + 0.9) / 2 = 1
                // and max Y is (1.2 + 1) / 2 = 1.1.
                var rect = go.AddComponent<UiRect>();
                rect.AnchorMin = new Vector2(0.275f, 1.1f);
                rect.AnchorMax = new Vector2(0.725f, 1.2f);
                rect.TweenAnchorMin(new Vector2(0.275f, 0.9f), 1f).SetEase(Ease.Linear);
                rect.TweenAnchorMax(new Vector2(0.725f, 1f), 1f).SetEase(Ease.Linear);
                return () => new Vector4(rect.AnchorMin, rect.AnchorMax.X, rect.AnchorMax.Y);
            }
            case "vector":
            {
                var gauge = go.AddComponent<Gauge>();
                var v = new Vector3(1f, 2f, 3f);
                // The getter, the setter and the returned reader share the captured local v; gauge
                // holds none of the value and is only the tween's target.
                Tween.Vector(gauge, () => v, x => v = x, new Vector3(3f, 2f, 1f), 1f).SetEase(Ease.Linear);
                return () => new Vector4(v, 0f);
            }
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    [Theory]
    [InlineData("colour", 0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 0.5f, 0f)]
    [InlineData("alpha", 0.2f, 0.4f, 0.6f, 0.5f, 0.2f, 0.4f, 0.6f, 0f)]
    [InlineData("camera size", 7.5f, 0f, 0f, 0f, 10f, 0f, 0f, 0f)]
    [InlineData("volume", 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData("anchor min x", 0.48f, 0.25f, 0.5f, 0.5f, 0.51f, 0.25f, 0.5f, 0.5f)]
    [InlineData("anchors", 0.275f, 1f, 0.725f, 1.1f, 0.275f, 0.9f, 0.725f, 1f)]
    [InlineData("vector", 2f, 2f, 2f, 0f, 3f, 2f, 1f, 0f)]
    public void Component_values_tween_through_the_middle_to_their_exact_end(string kind,
        float midX, float midY, float midZ, float midW, float endX, float endY, float endZ, float endW)
    {
        var scene = TestScenes.Create();
        var read = Start(scene, kind);

        scene.Run(30);
        var mid = read();
        Assert.Equal(new Vector4(midX, midY, midZ, midW), mid, new Near(1e-4f));
        // This reaches frame 61, one past the end, and the end value is compared without
        // tolerance, so rounding left over from interpolation would fail.
        scene.Run(31);
        Assert.Equal(new Vector4(endX, endY, endZ, endW), read());
    }

    private sealed class Near(float tolerance) : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) <= tolerance;
        /// <summary>
        /// A constant keeps the rule that equal values share a hash, which hashing the components
        /// would break for vectors that differ within the tolerance.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }
}
