using Brekko.Engine;

namespace Brekko.Game.character;

public sealed partial class PlayerClothingManager
{
    /// <summary>One head model of the character with the anchors and pivots its items are worn at.</summary>
    [Serializable]
    public sealed class HeadSkin
    {
        public SkinType skinType;
        /// <summary>Children are anchors named by hat ids; a hat fits this head only when it has one.</summary>
        public Transform? hatsContainer;
        public Transform? gunsContainer;
        public Transform? beaksContainer;
        public Transform? eyesContainer;
        public Transform? tailsContainer;
        /// <summary>Children named by the ids of the shoes only this head can wear.</summary>
        public Transform? shoesContainer;
        /// <summary>The head model, shown only while it is the current skin.</summary>
        public Transform? head;
        public Transform? leftShoespivot;
        public Transform? rightShoePivot;
        public Transform? attachmentsSidePivot;
        public Transform? attachmentsSideTopPivot;
        public Transform? attachmentsBackPivot;
        public Transform? attachmentsFrontPivot;
        public SceneObject? leftHandPrefab;
        public SceneObject? rightHandPrefab;
        public List<SceneObject> KillFXs = new();
    }
}
