namespace VelaCortex.Desktop.Composition;

/// <summary>
/// The model's part buttons on the anatomy panel, in groups (cortex, deep grey matter, white matter, ventricles,
/// hindbrain), a group too big for one view in pages of its own ("Cortex: left lobes"): one button steps through the
/// pages and, after the last, folds the list; a fixed block of cells after it shows the page's parts. The panel stays as
/// small as the largest page.
/// </summary>
public sealed class AnatomyPartList
{
    /// <summary>What the step button reads while the list is folded.</summary>
    public const string Folded = "Parts folded";

    private readonly ControlPanel _panel;
    private readonly int _firstCell;
    private readonly List<Page> _pages = [];
    private ControlPanelButton? _step;
    private Action<string>? _showTitle;
    private int _shown;

    private AnatomyPartList(ControlPanel panel, int firstCell)
    {
        _panel = panel;
        _firstCell = firstCell;
    }

    /// <summary>The title of the page shown, or <see cref="Folded"/>.</summary>
    public string Shown => _shown < _pages.Count ? _pages[_shown].Title : Folded;

    /// <summary>The pages' titles in stepping order.</summary>
    public IEnumerable<string> Titles => _pages.Select(p => p.Title);

    /// <summary>The button that steps through the pages.</summary>
    public ControlPanelButton StepButton => _step!;

    /// <summary>
    /// Adds the step button at the panel's next cell, then leaves the <paramref name="cells"/> cells after it, into which
    /// the buttons of <paramref name="pages"/> (title and buttons, added to the panel already) are moved; shows the first page.
    /// <paramref name="title"/> puts the page's title on the step button's face.
    /// </summary>
    public static AnatomyPartList Create(ControlPanel panel, int cells, Func<IReadOnlyList<(string Title, IReadOnlyList<ControlPanelButton> Parts)>> pages, Func<ControlPanelButton, Action<string>> title)
    {
        ArgumentNullException.ThrowIfNull(panel);
        ArgumentNullException.ThrowIfNull(pages);
        ArgumentNullException.ThrowIfNull(title);
        AnatomyPartList? list = null;
        var step = panel.AddButton("Next parts", () => list!.Step());
        list = new AnatomyPartList(panel, panel.NextCell) { _step = step, _showTitle = title(step) };
        var built = pages();
        panel.ContinueAt(list._firstCell + cells);
        foreach (var (name, parts) in built)
        {
            if (parts.Count > cells)
            {
                throw new InvalidOperationException($"The page '{name}' of {parts.Count} parts does not fit the {cells} cells of the anatomy panel's part list.");
            }

            list._pages.Add(new Page(name, [.. parts]));
        }

        list.ShowPage(0);
        return list;
    }

    /// <summary>The next page; after the last the list folds, and the step after that opens the first page again.</summary>
    public void Step() => ShowPage((_shown + 1) % (_pages.Count + 1));

    /// <summary>Shows the page with this title, or folds the list for <see cref="Folded"/>.</summary>
    public void Show(string pageTitle)
    {
        var at = _pages.FindIndex(p => p.Title == pageTitle);
        ShowPage(at >= 0 ? at : pageTitle == Folded ? _pages.Count : throw new ArgumentException($"No page '{pageTitle}'.", nameof(pageTitle)));
    }

    private void ShowPage(int index)
    {
        _shown = index;
        for (var p = 0; p < _pages.Count; p++)
        {
            var cell = _firstCell;
            foreach (var part in _pages[p].Parts)
            {
                part.Slot.SetActive(p == index);
                if (p == index)
                {
                    _panel.MoveToCell(part, cell++);
                }
            }
        }

        _showTitle!(Shown);
        _step!.Label.Text = index < _pages.Count ? "Next" : "Open";
        _step.Colors.MakeActive(index < _pages.Count);
    }

    private sealed record Page(string Title, List<ControlPanelButton> Parts);
}
