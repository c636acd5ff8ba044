using Pagoda.Engine.Core;

namespace Pagoda.Engine.Assets;

/// <summary>Turns the stored bytes of one asset into its object. <paramref name="name"/> is the asset's name as stored.</summary>
public delegate EngineObject AssetDecoder(string name, byte[] data);
