// Draw orders of the world's sprites and the screen's images and labels.
namespace Doroga.Core;

/// <summary>World draw orders: higher is drawn on top.</summary>
public static class Layers
{
    public const float Road = 0;          // track element surfaces
    public const float RoadDecor = 5;     // sand, rails, markings on top of the surface
    public const float Pedestrians = 8;
    public const float CrossCars = 9;
    public const float Shadows = 10;      // car shadows
    public const float Traffic = 20;
    public const float Player = 30;
    public const float Headlights = 55;   // beams light the road, so they sit over the tunnel roof
    public const float Train = 35;
    public const float Roadside = 40;     // houses, trees, walls, railings standing above cars
    public const float Roof = 50;         // tunnel roofs
    public const float Smoke = 60;
    public const float Explosion = 65;
    public const float Helicopter = 70;
    public const float HudSprites = 80;   // condition picture, steering picture
    public const float Overlay = 90;      // pause and end-of-run backdrops
}

/// <summary>Screen stacking orders: screen images and labels are drawn over the world, higher on top.</summary>
public static class ScreenLayers
{
    public const float Menu = 0;
    public const float MenuDecor = 10;    // car picture, marker, off marks
    public const float MenuLabels = 20;
    public const float RunLabels = 30;    // countdown, speed line, dialogs' and end screen's texts
    public const float Consent = 50;
    public const float QuitBackdrop = 60;
    public const float QuitLabel = 61;
}
