/*
 * Gives each curve asset and curve reference a new curve of its own at construction, instead of
 * null.
 */
using Fellwright.Engine;

namespace Fellwright.Game.Framework;

public class AnimationCurveAsset : ValueAsset<AnimationCurve>
{
    public AnimationCurveAsset() => _value = new AnimationCurve();
}

public class AnimationCurveReference : ValueReference<AnimationCurve>
{
    public AnimationCurveReference() : base(new AnimationCurve())
    {
    }
}
