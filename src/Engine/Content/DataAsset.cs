namespace Engine.Content;

/// <summary>
/// Base of shared data assets (teams, unit profiles): a JSON file <c>{"type": "TypeName", field: value, ...}</c>
/// loaded once per path and shared by reference by everything that names it (<c>{"asset": "teams/red"}</c>).
/// Treat them as read-only at run time: every user sees the same object, and copies of nodes keep
/// pointing at it.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The content path it was loaded from ("teams/red"); empty for one made in code.</summary>
    public string Path { get; internal set; } = "";

    /// <summary>The last part of its path ("red"), or the type name for one made in code.</summary>
    public string Name
    {
        get
        {
            if (Path.Length == 0) return GetType().Name;
            int slash = Path.LastIndexOf('/');
            return slash < 0 ? Path : Path[(slash + 1)..];
        }
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
