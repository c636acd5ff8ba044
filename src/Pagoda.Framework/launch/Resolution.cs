/// <summary>The screen resolutions the art is made for.</summary>
public enum Resolution
{
    unknown = 0,
    x_2048x1536 = 1,
    x_1920x1080 = 2,
    x_960x640 = 3,
    x_800x480 = 4,
    x_900x480 = 5,
}
