namespace Engine;

/// <summary>One float channel of a member, with the blending sums of the pose pass that is running.</summary>
internal sealed class AnimatedChannel
{
    public AnimatedChannel(AnimatedMember member, int index)
    {
        Member = member;
        Index = index;
    }

    public AnimatedMember Member { get; }

    public int Index { get; }

    // Pass bookkeeping: a channel is reset the first time a pass (or a layer of it) touches it.
    internal int PassStamp = -1;
    internal int LayerStamp = -1;
    internal float Sum;           // weighted values taken from the layers so far
    internal float Remaining;     // weight the lower layers (and then the unanimated value) still get
    internal float LayerSum;
    internal float LayerWeight;
    internal float Additive;
}
