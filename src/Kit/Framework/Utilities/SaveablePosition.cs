namespace Fellwright.Forest;

/// <summary>Saved record of a point or an Euler rotation.</summary>
public sealed class SaveablePosition
{
    public float PositionX;
    public float PositionY;
    public float PositionZ;

    public SaveablePosition()
    {
    }

    public SaveablePosition(float x, float y, float z)
    {
        PositionX = x;
        PositionY = y;
        PositionZ = z;
    }

    public SaveablePosition(System.Numerics.Vector3 v) : this(v.X, v.Y, v.Z)
    {
    }
}
