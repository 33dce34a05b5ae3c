namespace Lodix.Engine.Desktop;
