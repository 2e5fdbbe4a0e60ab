// Doroga: the program. The desktop host runs the scene at a fixed 60 steps per second.
using Doroga.Platform;
using Doroga.Scene;

var engine = Engine.Headless();
GameScene.Build(engine, new GameSettings());
engine.Run(60);
