using System.Collections;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;

namespace GulpCity.Game.Match;

/// <summary>The revive offer's count from 5 to 0; when it runs out the results panel takes over.</summary>
public class ReviveScript : Behaviour
{
    public Label countText = null!;
    public SceneObject nothanksBtn = null!;
    public Button videoBtn = null!;
    public Animator anim = null!;
    public SceneObject gameEndPanel = null!;
    readonly WaitSeconds wt = new(1f);
    readonly WaitSeconds afterZero = new(2f);

    // Every opening counts from 5 again; hiding the panel (a revive, the time-out) stops the count.
    protected override void OnActivated()
    {
        nothanksBtn.SetActive(false);
        videoBtn.Interactable = true;
        anim.Enabled = true;
        StartRoutine(Count());
    }

    IEnumerator Count()
    {
        for (int n = 5; n >= 1; n--)
        {
            countText.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return wt;
        }
        countText.Text = "0";
        nothanksBtn.SetActive(true);
        videoBtn.Interactable = false;
        anim.Enabled = false;
        yield return afterZero;
        gameEndPanel.SetActive(true);
        Owner.SetActive(false);
    }

    /// <summary>The decline button: the results at once instead of after the count.</summary>
    public void NoThanksClicked()
    {
        gameEndPanel.SetActive(true);
        Owner.SetActive(false);
    }

    public void RevieveSuccess() { }
}
