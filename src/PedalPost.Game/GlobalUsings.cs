// The game's namespace Game.Component hides the engine's Component type inside namespace Game,
// so game code names the engine base through this alias.
global using EngineComponent = PedalPost.Engine.Scene.Component;
