using System.Numerics;
using Lodix.Engine.Core;
using Lodix.Engine.Tweening;
using Lodix.Engine.UI;

/// <summary>Scales a button up while it is pressed and back when released, if it is interactable.</summary>
public sealed class ButtonAnimation : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public float scale = 1.2f;
    public float time = 0.2f;
    public Tween? curTween;
    public Button? btn;

    public void Reset() => btn ??= GetComponent<Button>();

    public void OnPointerDown(PointerEventData? eventData)
    {
        if (!Interactable()) return;
        curTween?.Kill();
        curTween = ScaleTo(new Vector3(scale, scale, scale), time);
    }

    public void OnPointerUp(PointerEventData? eventData)
    {
        if (!Interactable()) return;
        curTween?.Kill();
        ScaleTo(Vector3.One, 0.1f);
    }

    private bool Interactable()
    {
        Reset();
        return btn is not null && btn.Interactable;
    }

    private Tween ScaleTo(Vector3 end, float duration)
    {
        var t = Transform;
        return Tweens.To(() => t.LocalScale, s => t.LocalScale = s, end, duration).SetTarget(GameObject);
    }
}
