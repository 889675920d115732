// This file's lower-case names are the game's contract: the scene and the game's own lookups use them as they are.
#pragma warning disable IDE1006, CS8981
using Frosting.Engine;

namespace Frosting.Game.Overlay;

/// <summary>Swaps a UI image's sprite while the space key is held.</summary>
public sealed class imagescript : Behaviour
{
    private UIImage? m_Image;
    public Sprite? m_Sprite;

    public override void Start() => m_Image = Object.GetComponent<UIImage>();

    public override void Update()
    {
        if (Input.GetKey(Key.Space) && m_Image != null) m_Image.Sprite = m_Sprite;
    }
}
