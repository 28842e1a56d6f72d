namespace Engine.Content;

/// <summary>The content system's record of a scene it loaded additively.</summary>
public sealed record SceneInstance(Scene Scene);
