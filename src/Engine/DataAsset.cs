namespace Engine;

/// <summary>
/// Base of plain data assets: records that content carries and the program only reads.
/// A data asset is never in the scene graph; destroying it only marks it destroyed.
/// </summary>
public abstract class DataAsset : EngineObject
{
}
