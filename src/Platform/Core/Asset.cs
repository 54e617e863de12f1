namespace Rollcourse.Platform;

/// <summary>
/// A named, shared piece of content (material, sprite, sound clip, font). Components refer to assets by
/// name in content files; clones share them.
/// </summary>
public abstract class Asset
{
    public string name = "";
    public override string ToString() => $"{GetType().Name} '{name}'";
}
