namespace Qelvo;

/// <summary>Downscale of screen-sized captures: the screen size is divided by 2 to the power of the value.</summary>
public enum GameViewResize
{
    Full = 0,
    Half = 1,
    Quarter = 2,
    OneEighth = 3,
}
