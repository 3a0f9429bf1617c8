using System.Numerics;

namespace Vandel.Engine.Tests.Core;

public sealed class EulerTests
{
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    // A turn in the plane takes a shorter way than the general formula: the same rotation, the same
    // signed zeros (a transform compares its values to the bit), and sines and cosines no more than
    // a float's last bit apart.
    // Signed zeros among them: the analyser would take -0 and 0 for one case in inline data.
    public static TheoryData<float, float, float> Angles => new()
    {
        { 0f, 0f, 0f }, { 0f, 0f, 45f }, { 0f, 0f, -90f }, { 0f, 0f, 180f }, { 0f, 0f, 359.5f },
        { 0f, 0f, -250f }, { 0f, 0f, 7200.25f }, { -0f, 0f, 30f }, { 0f, -0f, -30f }, { -0f, -0f, 0f },
        { -0f, -0f, -0f }, { 10f, 0f, 30f }, { 0f, 20f, 30f },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void A_rotation_from_euler_degrees_is_the_general_formulas(float x, float y, float z)
    {
        var expected = Quaternion.CreateFromYawPitchRoll(y * MathEx.Deg2Rad, x * MathEx.Deg2Rad, z * MathEx.Deg2Rad);
        var q = MathEx.FromEuler(new Vector3(x, y, z));
        Assert.Equal(Bits(expected.X), Bits(q.X));
        Assert.Equal(Bits(expected.Y), Bits(q.Y));
        Assert.InRange(Math.Abs(Bits(q.Z) - Bits(expected.Z)), 0, 1);
        Assert.InRange(Math.Abs(Bits(q.W) - Bits(expected.W)), 0, 1);
    }

    [Fact]
    public void Turns_in_the_plane_stay_within_a_last_bit_of_the_general_formula_all_round()
    {
        foreach (var (x, y) in new[] { (0f, 0f), (-0f, 0f), (0f, -0f), (-0f, -0f) })
        for (float z = -1080f; z <= 1080f; z += 0.37f)
        {
            var expected = Quaternion.CreateFromYawPitchRoll(y, x, z * MathEx.Deg2Rad);
            var q = MathEx.FromEuler(x, y, z);
            Assert.True(Bits(expected.X) == Bits(q.X) && Bits(expected.Y) == Bits(q.Y), $"zeros at {z}");
            Assert.True(Math.Abs(Bits(q.Z) - Bits(expected.Z)) <= 1 && Math.Abs(Bits(q.W) - Bits(expected.W)) <= 1, $"at {z}");
        }
    }
}
