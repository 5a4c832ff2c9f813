using System.Collections;

#pragma warning disable CS8981 // the class keeps the name the team knows it by

namespace Brackwen.Game;

/// <summary>
/// One star of the rating row. Hovering lights the stars up to this one; choosing it opens the support
/// mail for the two lowest stars and the store page for the others, a second later.
/// </summary>
public sealed class rateSystem : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    /// <summary>This star's place in the row, 0 for the first.</summary>
    public int Changer;
    public Image? Star1, Star2, Star3, Star4, Star5, Star6;
    public Sprite? RateDone;
    public Sprite? NoRate;

    private Image?[] Row => [Star1, Star2, Star3, Star4, Star5, Star6];

    public void OnPointerEnter(PointerEventData eventData) => Light(RateDone);

    public void OnPointerExit(PointerEventData eventData) => Light(NoRate);

    public void OnPointerClick(PointerEventData eventData) => OnSelect();

    public void OnSelect()
    {
        Light(NoRate);
        StartCoroutine(OpenAfterChoice());
    }

    private void Light(Sprite? picture)
    {
        var row = Row;
        for (int i = 0; i <= Changer && i < row.Length; i++)
            if (row[i]) row[i]!.sprite = picture;
    }

    private IEnumerator OpenAfterChoice()
    {
        yield return new WaitForSeconds(1f);
        Links.Open(RatingTarget(Changer, BuildSettings.Current));
    }

    /// <summary>The two lowest stars write to support; the others go to the store page.</summary>
    public static string RatingTarget(int star, BuildSettings settings) =>
        star <= 1 ? "mailto:" + settings.SupportMail : settings.StoreUrl;
}
