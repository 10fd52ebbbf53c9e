using Velmor.Serialization;

namespace Velmor.Master;

/// <summary>
/// The master-data document the server sends at login: one table wrapper per table, in the
/// document's key order. Nothing is set on construction, so a table missing from the document
/// stays null. The tips table is not part of it; it comes only from its packaged file.
/// </summary>
[Bound]
public class MasterJSON
{
    public LocalizeRows localize;
    public SettingRows setting;
    public LevelRows level;
    public RecipeRows recipe;
    public DecoRows deco;
    public FacilityRows facility;
    public ItemRows item;
    public ExpansionRows expansion;
    public ExpansionCostRows expansionCost;
    public JewelRows jewel;
    public ShopDailyRows shopDaily;
    public DailySlotRows dailySlot;
    public CharaRows chara;
    public VisitorEventRows visitorEvent;
    public CharaBookRows charaBook;
    public AnimSpeedRows animSpeed;
    public CostumeRows costume;
    public CharaTalkRows charaTalk;
    public SystemMsgRows systemMsg;
    public TutorialRows tutorial;
    public UserHelpRows userHelp;
    public WarehouseRows warehouse;
    public NicknameRows nickname;
    public ProfileIconRows profileIcon;
    public QuestRows quest;
    public BoxRows box;
}
