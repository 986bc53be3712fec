using Fellwright.Engine;
using Fellwright.Model;

namespace Fellwright.Logistics;

/// <summary>A hired carrier: what it carries goes back to the pools when it is switched off.</summary>
public class Staff_Assistant : StaffBase
{
    public override bool HasSpaceOnStack() => Count < StackCapacity;

    protected override void OnDisable() => ClearStack();
}
