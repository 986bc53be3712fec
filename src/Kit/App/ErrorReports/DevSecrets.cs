namespace TaviGames.Development
{
    /// <summary>
    /// The development tools' tokens, ids and addresses ship as placeholders; a real build fills them
    /// from its own secret store. A placeholder means "not configured": the tool sends nothing, not
    /// even a name look-up of its address.
    /// </summary>
    public static class DevSecrets
    {
        public static bool IsPlaceholder(string? value)
        {
            if (string.IsNullOrWhiteSpace(value)) return true;
            if (value.Contains("placeholder", StringComparison.OrdinalIgnoreCase)) return true;
            if (value == "PROJECT_ID") return true;
            // ".invalid" never resolves (RFC 2606): an address on it is a stand-in.
            return Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Host.EndsWith(".invalid", StringComparison.OrdinalIgnoreCase);
        }

        public static bool AllSet(params string?[] values)
        {
            foreach (var value in values)
            {
                if (IsPlaceholder(value)) return false;
            }
            return true;
        }
    }
}
