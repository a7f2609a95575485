using System.Numerics;
using StackSiege.Game.Construction;
using StackSiege.Platform.Ui;

namespace StackSiege.Autopilot;

/// <summary>The gate as the player sees it: where to stand to pay, its price on the overlay, and whether the bridge is there.</summary>
public sealed class GateView
{
    private readonly Gate _gate;
    private readonly UiText? _price;

    public GateView(Gate gate)
    {
        _gate = gate;
        _price = PriceText(gate.Transform);
    }

    public Vector3 Position => _gate.Transform.Position;

    /// <summary>The marked payment area in front of the gate, or the gate itself.</summary>
    public Vector3 PayPoint => _gate.createBridgeArea is { } area ? area.Transform.Position : Position;

    public float Radius => _gate.uiTriggerRadius;

    public bool Open => _gate.bridge is { } bridge && bridge.ActiveInHierarchy;

    public int Price => Open ? 0 : ShownNumber.Whole(_price?.Text);

    // The overlay's one number is the price; it sits wherever the gate's look puts it.
    private static UiText? PriceText(Transform root)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.GameObject.GetComponent<UiText>() is { } text && int.TryParse(text.Text, out _))
                return text;
            if (PriceText(child) is { } found)
                return found;
        }
        return null;
    }
}
