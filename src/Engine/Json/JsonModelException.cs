namespace Fellwright.Engine.Json;

/// <summary>
/// Bad JSON text, or a value that cannot be turned into a tree or back. The message names the place
/// in the tree ("$.Stats.Level", "$.Items[2]") so a broken save points at the member that broke it.
/// </summary>
public sealed class JsonModelException : Exception
{
    // Segments are collected innermost first while the conversion unwinds, then read reversed.
    private readonly List<string> _segments = new();

    public JsonModelException(string reason, Exception? inner = null)
        : base(reason, inner)
    {
        Reason = reason;
    }

    /// <summary>What went wrong, without the place.</summary>
    public string Reason { get; }

    /// <summary>The type the caller asked for (conversion back) or the type of the value handed in (conversion to a tree).</summary>
    public Type? RootType { get; internal set; }

    /// <summary>Where in the tree it went wrong: "$" for the root, then ".member" and "[index]" steps.</summary>
    public string Path
    {
        get
        {
            if (_segments.Count == 0) return "$";
            var builder = new System.Text.StringBuilder("$");
            for (int i = _segments.Count - 1; i >= 0; i--) builder.Append(_segments[i]);
            return builder.ToString();
        }
    }

    public override string Message
    {
        get
        {
            string text = Reason;
            if (_segments.Count > 0) text += " (at " + Path + ")";
            if (RootType is not null) text += " [" + TypeShape.DisplayName(RootType) + "]";
            return text;
        }
    }

    internal JsonModelException AtMember(string name)
    {
        _segments.Add("." + name);
        return this;
    }

    internal JsonModelException AtIndex(int index)
    {
        _segments.Add("[" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]");
        return this;
    }
}
