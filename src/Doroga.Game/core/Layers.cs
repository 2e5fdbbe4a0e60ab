// Draw orders of the world's sprites and the screen's images and labels.
namespace Doroga.Core;

/// <summary>World draw orders: higher is drawn on top.</summary>
public static class Layers
{
    public const float Road = 0;          // track element surfaces
    public const float RoadDecor = 5;     // sand, rails, markings on top of the surface
    public const float CrossCars = 9;     // on their side street, under the road's traffic
    public const float Overpass = 9.5f;   // the road's bridge over the side street, over the cross traffic
    public const float Shadows = 10;      // car shadows
    public const float Headlights = 15;   // beams light the road under the traffic
    public const float Traffic = 20;
    public const float Player = 30;
    public const float Damage = 31;       // dents and cracks over the player's paint
    public const float Glow = 32;         // the repair's pulse round the car
    public const float Pedestrians = 33;  // people stand and fall over the cars that reach them
    public const float WreckFire = 34;    // the fire that burns on over the wreck
    public const float Train = 35;
    public const float Roadside = 40;     // houses, trees, walls, railings standing above cars
    public const float Roof = 50;         // tunnel roofs
    public const float HeadlightsUnderRoof = 55; // under a roof the beams lie over its dark ceiling
    public const float Smoke = 60;
    public const float Sparks = 62;
    public const float Explosion = 65;
    public const float Debris = 66;       // the wreck's debris and shock ring over the fireball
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
    public const float HitEdge = 25;      // the red edge of a hit, under every text
    public const float LabelPlates = 29;  // the soft plate under the speed line
    public const float RunLabels = 30;    // countdown, speed line, dialogs' and end screen's texts
    public const float Consent = 50;
    public const float QuitBackdrop = 60;
    public const float QuitLabel = 61;
    public const float Notice = 70;       // our note when a page could not be opened, over every screen
}
