/*
 * Supplies reward icons in batches, keyed by resource. GetMany draws each icon from the shared
 * pool and sets its visibility; CreateAction places a newly made icon under the common rect and
 * has it remember that rect, to which Despawn later returns it.
 */
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using TaviGames.ObjectPool;

namespace Fellwright.Logistics;

/// <summary>The flying reward icons, one pool per resource, all living under one rect.</summary>
public class UI_ResourceImageObjectPool : GlobalObjectPool<Resource, UI_ResourceImagePooledObject>
{
    internal RectTransform? _parentRectTransform;

    public static UI_ResourceImagePooledObject[] GetMany(Resource resource, int count, bool spawnVisible)
    {
        var pool = RequireInstance();
        // A count of 0 gives an empty array and a negative one throws, so the reward animation
        // drops counts of 0 or less before calling.
        var icons = new UI_ResourceImagePooledObject[count];
        for (int i = 0; i < count; i++)
        {
            icons[i] = pool.GetObject(resource);
            // Set on every draw, because Despawn here leaves the image's Enabled as the last use
            // had it.
            icons[i].SetVisible(spawnVisible);
        }
        return icons;
    }

    protected override UI_ResourceImagePooledObject CreateAction(Resource key, ObjectPool<PooledObject> pool)
    {
        var icon = base.CreateAction(key, pool);
        icon.Transform.SetParent(_parentRectTransform, false);
        icon.SetOriginalParent(_parentRectTransform);
        return icon;
    }
}

/// <summary>One flying icon showing its resource's icon.</summary>
public class UI_ResourceImagePooledObject : PooledObject<Resource>
{
    internal Image? _image;
    internal RectTransform? _originalParent;

    public RectTransform? OriginalParent => _originalParent;

    public void SetOriginalParent(RectTransform? parent) => _originalParent = parent;

    public void SetVisible(bool show)
    {
        if (_image is not null) _image.Enabled = show;
    }

    protected override void InitializeWithKey(Resource key)
    {
        if (_image is not null) _image.Sprite = key.Icon;
    }

    public override void Despawn()
    {
        base.Despawn();
        // The flight scales the icon up from zero, so its tweened scale must not carry over to the
        // next use.
        Transform.LocalScale = System.Numerics.Vector3.One;
        Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        Transform.SetParent(_originalParent, false);
    }
}
