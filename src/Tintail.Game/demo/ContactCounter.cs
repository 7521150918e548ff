namespace Tintail.Game.Demo;

/// <summary>Counts the trigger contacts of its object and shows the count in a label.</summary>
public sealed class ContactCounter : Component
{
    public Label? Display;

    public string Prefix = "Contacts: ";

    public int Count;

    protected override void OnStart() => Show();

    protected override void OnTriggerContact(Collider other)
    {
        Count++;
        Show();
    }

    private void Show()
    {
        if (Display is not null)
        {
            Display.Text = Prefix + Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
