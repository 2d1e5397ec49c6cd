using Engine;

namespace Game;

/// <summary>The screen-fit settings of a game: a data asset that registers itself with the host as its current screen fit.</summary>
public sealed class ScreenFitSO : DataAsset
{
}
