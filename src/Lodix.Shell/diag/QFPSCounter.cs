using System.Globalization;
using Lodix.Engine;
using Lodix.Engine.Gui;
using Lodix.Engine.Mathematics;

/// <summary>Counts frames over half-second spans and shows the rate at the top of the console.</summary>
public sealed class QFPSCounter
{
    public const float calcRate = 0.5f;
    public int frameCount;
    public float rateDuration;
    public int fps;

    private readonly QConsole _console;

    public QFPSCounter(QConsole console)
    {
        _console = console;
        console.onUpdateCallback.Add(Update);
        console.onGUICallback.Add(OnGUI);
    }

    /// <summary>One frame of the given seconds.</summary>
    public void Step(float deltaTime)
    {
        frameCount++;
        rateDuration += deltaTime;
        if (rateDuration <= calcRate) return;
        fps = (int)(frameCount / rateDuration);
        frameCount = 0;
        rateDuration = 0;
    }

    public string Label => "fps:" + fps.ToString(CultureInfo.InvariantCulture);

    private void Update() => Step(Time.DeltaTime);

    // On the console's own panel, at its top.
    private void OnGUI() => _console.Readout(Label, Color.Black);
}
