namespace Fellwright.Engine;

/// <summary>
/// A tree of groups, each with a volume in dB, and named parameters exposed to code that drive
/// group volumes ("SFX", "BGM", "MasterVolume"). A source routed to a group is attenuated by the
/// group and every group above it; -80 dB is silence.
/// </summary>
public sealed class AudioMixer : DataAsset
{
    public const float MinDecibels = -80f;
    public const float MaxDecibels = 20f;

    [SerializeField] private readonly List<AudioMixerGroup> _groups = new();
    [SerializeField] private readonly Dictionary<string, Exposed> _exposed = new(StringComparer.Ordinal);
    [SerializeField] private AudioMixerGroup? _master;

    [Serializable]
    private sealed class Exposed
    {
        public required AudioMixerGroup Group;
        public float Default;
        public bool Overridden;
    }

    /// <summary>The root group; every other group sits below it.</summary>
    public AudioMixerGroup Master => _master ??= AddGroupInternal("Master", null);

    public IReadOnlyList<AudioMixerGroup> Groups
    {
        get
        {
            _ = Master;
            return _groups;
        }
    }

    public IEnumerable<string> ExposedParameters => _exposed.Keys;

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        parent ??= Master;
        if (parent.AudioMixer != this) throw new ArgumentException("Parent group belongs to another mixer");
        return AddGroupInternal(name, parent);
    }

    private AudioMixerGroup AddGroupInternal(string name, AudioMixerGroup? parent)
    {
        var group = Create<AudioMixerGroup>(name);
        group.AudioMixer = this;
        group.Parent = parent;
        _groups.Add(group);
        return group;
    }

    /// <summary>Groups whose path ("Master/SFX/Steps") contains the text, in creation order.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        _ = Master;
        var found = new List<AudioMixerGroup>();
        foreach (var g in _groups)
        {
            if (string.IsNullOrEmpty(subPath) || g.Path.Contains(subPath, StringComparison.OrdinalIgnoreCase)) found.Add(g);
        }
        return found.ToArray();
    }

    /// <summary>Exposes a group's volume under a parameter name; its current volume becomes the parameter's default.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        if (group.AudioMixer != this) throw new ArgumentException("Group belongs to another mixer");
        _exposed[parameter] = new Exposed { Group = group, Default = group.VolumeDb };
    }

    /// <summary>Sets an exposed parameter in dB, clamped to -80..20. False (and a warning) for an unknown name or a value that is not a number.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!_exposed.TryGetValue(name, out var p))
        {
            Log.Warning("Audio mixer '" + Name + "' has no exposed parameter '" + name + "'", this);
            return false;
        }
        if (float.IsNaN(value))
        {
            Log.Warning("Audio mixer '" + Name + "': ignored NaN for '" + name + "'", this);
            return false;
        }
        p.Group.VolumeDb = value;
        p.Overridden = true;
        return true;
    }

    public bool GetFloat(string name, out float value)
    {
        if (_exposed.TryGetValue(name, out var p))
        {
            value = p.Group.VolumeDb;
            return true;
        }
        value = 0f;
        return false;
    }

    /// <summary>Puts an exposed parameter back to its default (what snapshots would drive).</summary>
    public bool ClearFloat(string name)
    {
        if (!_exposed.TryGetValue(name, out var p)) return false;
        p.Group.VolumeDb = p.Default;
        p.Overridden = false;
        return true;
    }

    /// <summary>Linear gain for a dB value; -80 dB and below is silence.</summary>
    public static float DecibelsToGain(float db) => db <= MinDecibels ? 0f : MathF.Pow(10f, db / 20f);
}

/// <summary>One group of a mixer: a volume in dB, under a parent group.</summary>
public sealed class AudioMixerGroup : DataAsset
{
    [SerializeField] private float _volumeDb;

    public AudioMixer? AudioMixer { get; internal set; }

    public AudioMixerGroup? Parent { get; internal set; }

    public float VolumeDb
    {
        get => _volumeDb;
        set
        {
            if (!float.IsNaN(value)) _volumeDb = Mathf.Clamp(value, AudioMixer.MinDecibels, AudioMixer.MaxDecibels);
        }
    }

    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>This group's gain times every parent's.</summary>
    public float Gain
    {
        get
        {
            float gain = 1f;
            for (var g = this; g is not null && gain > 0f; g = g.Parent) gain *= AudioMixer.DecibelsToGain(g._volumeDb);
            return gain;
        }
    }
}
