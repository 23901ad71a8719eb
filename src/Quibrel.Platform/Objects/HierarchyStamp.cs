namespace Quibrel.Platform.Objects;

/// <summary>A world's count of changes to its object hierarchy (see <see cref="GameObject.ActiveInHierarchy"/>).</summary>
internal sealed class HierarchyStamp
{
    public long Value;
}
