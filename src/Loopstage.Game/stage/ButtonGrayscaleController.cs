/*
 * Swaps a button image between two materials, polling the button's interactable state in Update.
 * Start takes the image's material at that moment as the normal look.
 */
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;

namespace Loopstage.Game.Stage;

/// <summary>Gives a button a grey look while it is not interactable.</summary>
public sealed class ButtonGrayscaleController : Component
{
    public bool IsGrayscaleEnabled = true;
    public Material? defaultMaterial;
    public Material? grayscaleMaterial;
    public Image? buttonImage;
    public Button? button;

    protected override void Start()
    {
        button = GetComponent<Button>();
        buttonImage = GetComponent<Image>();
        if (buttonImage == null) return;
        defaultMaterial = buttonImage.Material;
        // The grey material gets the sprite's texture once, here; a sprite assigned later does not
        // update it.
        if (buttonImage.Sprite != null) grayscaleMaterial?.SetTexture("_MainTex", buttonImage.Sprite.Texture);
    }

    protected override void Update()
    {
        // Switching the flag off stops the swapping and leaves the current material in place.
        if (!IsGrayscaleEnabled || buttonImage == null || button == null) return;
        buttonImage.Material = button.Interactable ? defaultMaterial : grayscaleMaterial;
    }

    public void UpdateDefaultMaterial(Material? newMaterial)
    {
        if (newMaterial == null)
        {
            Log.Warning("UpdateDefaultMaterial: Material mới không hợp lệ!");
            return;
        }
        defaultMaterial = newMaterial;
        // Shown at once only on an interactable button; a grey one picks up the new material in
        // Update once it is interactable again.
        if (button != null && button.Interactable && buttonImage != null) buttonImage.Material = newMaterial;
    }
}
