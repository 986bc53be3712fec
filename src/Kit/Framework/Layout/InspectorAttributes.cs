namespace Norvane.Util;

// Inspector hints for an editor; the running game ignores them.

/// <summary>Lower bounds per component of a vector field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class MinVectorAttribute : Attribute
{
    public readonly float MinX, MinY, MinZ, MinW;

    public MinVectorAttribute(float minX, float minY, float minZ, float minW)
    {
        MinX = minX;
        MinY = minY;
        MinZ = minZ;
        MinW = minW;
    }
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class MinVectorIntAttribute : Attribute
{
    public readonly int MinX, MinY, MinZ, MinW;

    public MinVectorIntAttribute(int minX, int minY, int minZ, int minW)
    {
        MinX = minX;
        MinY = minY;
        MinZ = minZ;
        MinW = minW;
    }
}

/// <summary>A range per component of a four-component vector field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RangeVectorAttribute : Attribute
{
    public readonly float MinX, MaxX, MinY, MaxY, MinZ, MaxZ, MinW, MaxW;

    public RangeVectorAttribute(float minX, float maxX, float minY, float maxY, float minZ, float maxZ, float minW, float maxW)
    {
        MinX = minX;
        MaxX = maxX;
        MinY = minY;
        MaxY = maxY;
        MinZ = minZ;
        MaxZ = maxZ;
        MinW = minW;
        MaxW = maxW;
    }
}

/// <summary>A range per component of a three-component integer vector field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RangeVectorIntAttribute : Attribute
{
    public readonly int MinX, MaxX, MinY, MaxY, MinZ, MaxZ;

    public RangeVectorIntAttribute(int minX, int maxX, int minY, int maxY, int minZ, int maxZ)
    {
        MinX = minX;
        MaxX = maxX;
        MinY = minY;
        MaxY = maxY;
        MinZ = minZ;
        MaxZ = maxZ;
    }
}

/// <summary>Shown but not editable (only while the game runs when <see cref="RuntimeOnly"/>).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ReadOnlyAttribute : Attribute
{
    public readonly bool RuntimeOnly;

    public ReadOnlyAttribute(bool runtimeOnly = false) => RuntimeOnly = runtimeOnly;
}
