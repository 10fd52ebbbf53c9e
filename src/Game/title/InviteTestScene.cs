using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Common;

/// <summary>
/// A developer scene for the attribution SDK's invitations ("InviteTestScene"; the start-up hook
/// leaves scenes named with "Test" alone): one button asks for an invite link, the other shares
/// the test message and shows it with the link.
/// </summary>
public class InviteTestScene : OndraBehaviour
{
    public const string SceneName = "InviteTestScene";
    public const string Message = "テストメッセージ\n共有用のメッセージがここに入る\n\n{0}";

    public int FrameRate = 60;
    public UiButton generateInviteLinkButton;
    public UiButton inviteButton;
    public Label urlText;

    protected override void Start()
    {
        Application.targetFrameRate = FrameRate;
        LocalSaveDataService.Load();
        GameInitializer.PrintSystemInfo();
        generateInviteLinkButton?.onClick.AddListener(AppsFlyerManager.GenerateInviteLink);
        inviteButton?.onClick.AddListener(() =>
        {
            AppsFlyerManager.Invite(Message);
            if (urlText != null) urlText.text = Message + AppsFlyerManager.inviteUrl;
        });
    }
}
