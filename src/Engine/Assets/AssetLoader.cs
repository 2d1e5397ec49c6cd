namespace Engine;

/// <summary>
/// Makes assets of one file suffix. <see cref="ThreadSafe"/> loaders run on the loading thread;
/// the others run on the main thread when the bytes are ready. <see cref="PeekType"/> tells the
/// exact type of one file for the catalog when the suffix alone does not (data assets).
/// </summary>
internal sealed record AssetLoader(
    string Suffix,
    Type AssetType,
    Func<string, byte[], object> Load,
    bool ThreadSafe,
    Func<byte[], Type?>? PeekType = null);
