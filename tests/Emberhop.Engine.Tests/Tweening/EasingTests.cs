/*
 * Pins the easing curves in two ways: by known values at one point each, and by the relations that
 * tie the in, out and in-out forms of a family together. The sample table feeds the first theory
 * and the family table the second, so a new curve needs a row in Samples and a new family also one
 * in Families.
 */
using Emberhop.Engine.Tweening;

namespace Emberhop.Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// In-out curves are sampled at 0.25 because that is the middle of their first half. For quad,
    /// in gives 0.25 at 0.5, and in-out gives half of that, 0.125, at 0.25.
    /// </summary>
    public static TheoryData<Ease, float, float> Samples => new()
    {
        { Ease.Linear, 0.25f, 0.25f },
        { Ease.InSine, 0.5f, 0.2928932f },
        { Ease.OutSine, 0.5f, 0.7071068f },
        { Ease.InOutSine, 0.25f, 0.1464466f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.25f, 0.0625f },
        { Ease.InQuart, 0.5f, 0.0625f },
        { Ease.OutQuart, 0.5f, 0.9375f },
        { Ease.InOutQuart, 0.25f, 0.03125f },
        { Ease.InQuint, 0.5f, 0.03125f },
        { Ease.OutQuint, 0.5f, 0.96875f },
        { Ease.InOutQuint, 0.25f, 0.015625f },
        { Ease.InExpo, 0.5f, 0.03125f },
        { Ease.OutExpo, 0.5f, 0.96875f },
        { Ease.InOutExpo, 0.25f, 0.015625f },
        { Ease.InCirc, 0.5f, 0.1339746f },
        { Ease.OutCirc, 0.5f, 0.8660254f },
        { Ease.InOutCirc, 0.25f, 0.0669873f },
        { Ease.InBack, 0.5f, -0.0876975f },
        { Ease.OutBack, 0.5f, 1.0876975f },
        { Ease.InOutBack, 0.25f, -0.0996818f },
        { Ease.InElastic, 0.5f, -0.0156250f },
        { Ease.OutElastic, 0.5f, 1.0156250f },
        { Ease.InOutElastic, 0.25f, 0.0119694f },
        { Ease.InBounce, 0.5f, 0.234375f },
        { Ease.OutBounce, 0.5f, 0.765625f },
        { Ease.InOutBounce, 0.25f, 0.1171875f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Ease_AtSamplePoint_HasTheStandardValue(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
        // The ends are compared exactly, not to four places, so that a finished tween lands on its
        // target. The bare exponential formula would give about 0.001 at 0, so such curves need
        // their ends handled apart.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    public static TheoryData<Ease, Ease, Ease, bool> Families => new()
    {
        { Ease.InSine, Ease.OutSine, Ease.InOutSine, true },
        { Ease.InQuad, Ease.OutQuad, Ease.InOutQuad, true },
        { Ease.InCubic, Ease.OutCubic, Ease.InOutCubic, true },
        { Ease.InQuart, Ease.OutQuart, Ease.InOutQuart, true },
        { Ease.InQuint, Ease.OutQuint, Ease.InOutQuint, true },
        { Ease.InExpo, Ease.OutExpo, Ease.InOutExpo, true },
        { Ease.InCirc, Ease.OutCirc, Ease.InOutCirc, true },
        { Ease.InBack, Ease.OutBack, Ease.InOutBack, false },
        { Ease.InElastic, Ease.OutElastic, Ease.InOutElastic, false },
        { Ease.InBounce, Ease.OutBounce, Ease.InOutBounce, true },
    };

    /// <summary>
    /// Out is in turned about the centre: out(t) = 1 - in(1 - t), so for quad at 0.25 it is 1 -
    /// 0.5625 = 0.4375. In-out must be its own mirror image under the same rule.
    /// </summary>
    [Theory]
    [MemberData(nameof(Families))]
    public void OutEase_MirrorsInEase_AndInOutJoinsThemAtTheMiddle(Ease @in, Ease @out, Ease inOut, bool inOutIsHalvedIn)
    {
        // Ten points from 0.05 to 0.95 are tried; none falls on 0.5, hence the separate check
        // after the loop.
        for (float t = 0.05f; t < 1f; t += 0.1f)
        {
            Assert.Equal(1f - Easing.Evaluate(@in, 1f - t), Easing.Evaluate(@out, t), 1e-4f);
            Assert.Equal(1f - Easing.Evaluate(inOut, 1f - t), Easing.Evaluate(inOut, t), 1e-4f);
            // Back and elastic use a stronger overshoot and a longer period in their in-out forms.
            if (inOutIsHalvedIn) Assert.Equal(Easing.Evaluate(@in, t) * 0.5f, Easing.Evaluate(inOut, t * 0.5f), 1e-4f);
        }
        Assert.Equal(0.5f, Easing.Evaluate(inOut, 0.5f), 1e-4f);
    }
}
