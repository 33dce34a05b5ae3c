using System.Globalization;
using Lodix.Engine;
using Lodix.Engine.Gui;
using Lodix.Engine.Mathematics;

/// <summary>Counts frames over half-second spans and shows the rate at the top of the screen.</summary>
public sealed class QFPSCounter
{
    public const float calcRate = 0.5f;
    public int frameCount;
    public float rateDuration;
    public int fps;

    public QFPSCounter(QConsole console)
    {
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

    private void OnGUI()
    {
        GUI.color = Color.Black;
        GUI.Label(new Rect(80, 20, 120, 20), Label);
    }
}
