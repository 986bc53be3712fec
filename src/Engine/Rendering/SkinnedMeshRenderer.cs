namespace Fellwright.Engine;

/// <summary>
/// A mesh with blend shapes: named weights 0..100 that morph it. The desktop draws its mesh
/// unmorphed for now; the weights are kept so the game's settings and tests can read them.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private float[] _weights = Array.Empty<float>();

    public Mesh? SharedMesh { get; set; }

    /// <summary>How many blend shapes the mesh has (the weights beyond are ignored).</summary>
    public int BlendShapeCount
    {
        get => _weights.Length;
        set => Array.Resize(ref _weights, Math.Max(0, value));
    }

    public float GetBlendShapeWeight(int index) => index >= 0 && index < _weights.Length ? _weights[index] : 0f;

    /// <summary>Sets one weight; an index outside the mesh's shapes is ignored with a warning.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        if (index < 0 || index >= _weights.Length)
        {
            Log.Warning("Blend shape " + index + " does not exist on " + Name + " (" + _weights.Length + " shapes)", this);
            return;
        }
        if (float.IsFinite(weight)) _weights[index] = weight;
    }

    public override Bounds LocalBounds => SharedMesh?.Bounds ?? default;
}
