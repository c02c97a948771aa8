using Wandbound.Runtime;

namespace Wandbound.Dialogue;

/// <summary>Installs the dialogue engine from the content's dialogue database when the persistent root is created.</summary>
public sealed class DialogueSystemController : Behaviour
{
    /// <summary>Folder of the database files under the content root.</summary>
    public string DatabaseFolder { get; set; } = "dialogue";

    protected override void OnCreated()
    {
        if (DialogueSystem.Of(Engine) != null)
        {
            return;
        }

        DialogueDatabase database;
        try
        {
            database = DialogueDatabase.LoadFolder(System.IO.Path.Combine(Engine.Options.ContentRoot, DatabaseFolder));
        }
        catch (ContentException e)
        {
            Log.Error($"The dialogue database was refused ({e.Faults.Count} faults):");
            foreach (var fault in e.Faults)
            {
                Log.Error(fault.ToString());
            }

            database = DialogueDatabase.Empty;
        }

        DialogueSystem.Install(Engine, database);
    }
}
