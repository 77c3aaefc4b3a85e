namespace Parade.Engine;

/// <summary>
/// Marks a non-public field or property that content files may set (public fields and settable
/// public properties are authored without it).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AuthoredAttribute : Attribute
{
    public AuthoredAttribute(string? name = null) => Name = name;
    /// <summary>The key in content files when it differs from the member name.</summary>
    public string? Name { get; }
}

/// <summary>Keeps a public member out of content files.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotAuthoredAttribute : Attribute { }
