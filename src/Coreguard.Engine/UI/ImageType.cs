namespace Coreguard.Engine.UI;

public enum ImageType
{
    Simple,

    /// <summary>Nine-slice: the corners keep the shape the sprite's art gives them (its atlas region's border), the edges and the centre stretch.</summary>
    Sliced,
}
