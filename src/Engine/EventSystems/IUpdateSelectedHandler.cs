namespace Engine.EventSystems;

/// <summary>Called every frame on the selected object (typing into a focused input field).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
