/*
 * Carries one scheduled method call: target, method name and repeat value are fixed at
 * construction, while due time and the cancelled flag stay changeable.
 */
namespace Engine;

/// <summary>A pending by-name call on one behaviour.</summary>
internal sealed class DelayedCall
{
    public DelayedCall(Behaviour target, string method, double dueTime, float repeat)
    {
        Target = target;
        Method = method;
        DueTime = dueTime;
        Repeat = repeat;
    }

    public Behaviour Target { get; }
    public string Method { get; }
    public double DueTime { get; set; }
    public float Repeat { get; }
    public bool Cancelled { get; set; }
}
