/*
 * Builds the issue report form in code and returns its panel component with the references it
 * works on already filled in. The component sits on a stretched host object while the visible card
 * is a separate object under it, so the card can be hidden and shown without switching the
 * component off. The corner close button and the Cancel button both lead to the panel's Cancel,
 * and Send leads to AddTask.
 */
using System.Numerics;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using TaviGames.Development.AsanaIntegration;

namespace Fellwright.Content.DevTools;

/// <summary>The issue reporter's form: name, description, assignee, parent task, send and cancel.</summary>
internal static class ReporterContent
{
    private static readonly Vector2 TopLeft = new(0f, 1f);

    public static UI_AsanaTaskPanel Build(Transform parent, AsanaManager manager)
    {
        var host = UiBuilder.CreateStretched(parent, "UI_AsanaTaskPanel");
        var panel = host.SceneObject.AddComponent<UI_AsanaTaskPanel>();
        panel._asanaManager = manager;
        var card = DevToolsContent.CardRect(host, "Reporter", new Vector2(1000f, 900f), "Report an issue", out var close);
        close.OnClick.AddListener(panel.Cancel);
        panel._panel = card.SceneObject;
        panel._statusText = DevToolsContent.Label(card, "Status", "", TopLeft, new Vector2(30f, -95f), new Vector2(940f, 44f), 28f, TextAnchor.MiddleLeft, TopLeft);

        DevToolsContent.Label(card, "NameHeader", "Name", TopLeft, new Vector2(30f, -150f), new Vector2(300f, 44f), 32f, TextAnchor.MiddleLeft, TopLeft);
        panel._taskNameInputField = DevToolsContent.Field(card, "TaskName", TopLeft, new Vector2(30f, -200f), new Vector2(940f, 74f), "What went wrong?", pivot: TopLeft);

        DevToolsContent.Label(card, "DescriptionHeader", "Description", TopLeft, new Vector2(30f, -290f), new Vector2(300f, 44f), 32f, TextAnchor.MiddleLeft, TopLeft);
        // With the top-left pivot this field spans y -340 to -540, which leaves 30 units above the
        // Assignee header at -570; a taller field means moving the rows below it.
        var description = DevToolsContent.Field(card, "TaskDescription", TopLeft, new Vector2(30f, -340f), new Vector2(940f, 200f), "Steps, what you expected", pivot: TopLeft);
        description.Lines = Engine.InputField.LineType.MultiLineNewline;
        // The true argument brings in inactive labels too, so a label that is hidden at build time
        // also starts at the top of the tall box.
        foreach (var label in description.GetComponentsInChildren<TextLabel>(true)) label.Alignment = TextAnchor.UpperLeft;
        panel._taskDescriptionInputField = description;

        DevToolsContent.Label(card, "AssigneeHeader", "Assignee", TopLeft, new Vector2(30f, -570f), new Vector2(300f, 44f), 32f, TextAnchor.MiddleLeft, TopLeft);
        // The index is the role: None, Developer, Artist, Designer.
        panel._assigneeDropdown = DevToolsContent.DropdownField(card, "Assignee", new Vector2(0.5f, 1f), new Vector2(-260f, -655f), new Vector2(420f, 70f), "None", "Developer", "Artist", "Designer");
        DevToolsContent.Label(card, "ParentHeader", "Parent task", TopLeft, new Vector2(530f, -570f), new Vector2(300f, 44f), 32f, TextAnchor.MiddleLeft, TopLeft);
        // No options are passed, unlike the assignee list, so this method leaves the choice of
        // parent tasks empty.
        panel._parentTaskDropdown = DevToolsContent.DropdownField(card, "ParentTask", new Vector2(0.5f, 1f), new Vector2(260f, -655f), new Vector2(420f, 70f));

        var add = UiBuilder.CreateButton(card, "BTN_AddTask", "Send", new Vector2(0.5f, 0f), new Vector2(-235f, 75f), new Vector2(430f, 90f), DevToolsContent.Green, Color.White, 36f);
        add.OnClick.AddListener(panel.AddTask);
        panel._addButton = add;
        var cancel = UiBuilder.CreateButton(card, "BTN_Cancel", "Cancel", new Vector2(0.5f, 0f), new Vector2(235f, 75f), new Vector2(430f, 90f), DevToolsContent.Grey, Color.White, 36f);
        cancel.OnClick.AddListener(panel.Cancel);
        // Hidden last, once the children are built and wired; the form starts closed.
        card.SceneObject.SetActive(false);
        return panel;
    }
}
