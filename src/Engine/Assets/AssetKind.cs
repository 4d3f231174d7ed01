namespace Engine;

/// <summary>What an asset of a bundle is; the index stores the lower-case name of the member.</summary>
internal enum AssetKind
{
    Prefab,
    Scene,
    Texture,
    Sprite,
    Text,
    Font,
    Audio,
    Material,
    Shader,
    Manifest,
    Clip,
    Controller,
}
