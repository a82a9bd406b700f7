namespace Orvani.Lunaveils.Contracts;

/// <summary>What an announcement does: its type text and, for the known types, its payload.</summary>
public class AnnouncementAction
{
    public AnnouncementAction() { }

    public AnnouncementAction(string type, ActionData? actionData)
    {
        this.type = type;
        this.actionData = actionData;
    }

    public string type { get; set; } = "";

    public ActionData? actionData { get; set; }
}
