/// <summary>The device families the game tells apart.</summary>
public enum GamePlatform
{
    unknown = 0,
    android = 1,
    iphone4s = 2,
    iphone5s = 21,
    ipad = 22,
    Editor = 100,
}
