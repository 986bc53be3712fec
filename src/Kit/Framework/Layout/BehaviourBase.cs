using Fellwright.Engine;

namespace Norvane.Util;

/// <summary>The common base of the publisher library's scene components; no state, no behaviour of its own.</summary>
public class BehaviourBase : Component
{
}
