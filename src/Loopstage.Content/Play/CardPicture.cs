using Loopstage.Engine.Gfx;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Content.Scenes;

namespace Loopstage.Content.Play;

/// <summary>Shows the card's painting once a worker has finished it; until then a plain card stands in.</summary>
internal sealed class CardPicture : Component
{
    public string style = "";
    public Task<Sprite>? job;

    protected override void Start() => Update();

    protected override void Update()
    {
        if (job == null && StartScene.FirstFrameShown) job = StartScene.CardJob(style);
        if (job is not { IsCompletedSuccessfully: true }) return;
        var image = GetComponent<Image>();
        if (image != null)
        {
            image.Sprite = job.Result;
            image.Color = Color.White;
        }
        Enabled = false;
    }
}
