using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>
/// A component's field that holds either its own constant (local mode) or points to a shared
/// value asset (asset mode). Code reads <see cref="Value"/> the same way in both modes; writing
/// through a reference in asset mode is refused, so only the asset's owners change it.
/// </summary>
[Serializable]
public abstract class ValueReference<TValue>
{
    internal const string WriteToAssetWarning = "You are trying to modify asset reference value!";

    internal bool _useValue = true;
    internal TValue _value = default!;
    internal ValueAsset<TValue>? _assetReference;
    internal bool _editAsset; // inspector only

    private Action<TValue>? _valueChanged;

    protected ValueReference()
    {
    }

    protected ValueReference(TValue value) => _value = value;

    private bool ReadsAsset => !_useValue && _assetReference.IsAlive();

    public TValue Value
    {
        get => ReadsAsset ? _assetReference!.Value : _value;
        set
        {
            if (!_useValue)
            {
                TaviLogger.LogWarning(WriteToAssetWarning);
                return;
            }
            // Unlike the asset, the local value announces every write, equal or not.
            _value = value;
            _valueChanged?.Invoke(value);
        }
    }

    /// <summary>In asset mode the handler lives in the asset and hears every change of it, whoever makes it.</summary>
    public event Action<TValue>? ValueChanged
    {
        add
        {
            if (ReadsAsset) _assetReference!.ValueChanged += value;
            else _valueChanged += value;
        }
        remove
        {
            if (ReadsAsset) _assetReference!.ValueChanged -= value;
            else _valueChanged -= value;
        }
    }

    /// <summary>Assigning an asset also writes its current value through <see cref="Value"/>; none only clears it.</summary>
    public ValueAsset<TValue>? AssetReference
    {
        get => _assetReference;
        set
        {
            _assetReference = value;
            if (value.IsAlive()) Value = value.Value;
        }
    }

    public static implicit operator TValue(ValueReference<TValue> reference) => reference.Value;
}

public class BoolReference : ValueReference<bool>;

public class IntReference : ValueReference<int>;

public class FloatReference : ValueReference<float>;

public class StringReference : ValueReference<string>
{
    public StringReference() : base(string.Empty)
    {
    }
}

public class Vector2Reference : ValueReference<Vector2>;

public class Vector3Reference : ValueReference<Vector3>;
