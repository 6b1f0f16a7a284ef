using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;

/// <summary>
/// The player's walk and dodge: this frame's move input and the dodge start in the frame, the body's step along the
/// walls in the fixed step, and the stop when a dialogue opens.
/// </summary>
internal sealed class PlayerMovement
{
    private readonly Player _owner;
    private readonly PlayerMoveInputReader _input;
    private readonly PlayerWallSlide _wallSlide;
    private Vector2 _moveInput;
    private Vector2 _lastNonZeroMoveDir = new(0f, 1f);
    private float _dodgeTimer;
    private float _nextDodgeTime = float.NegativeInfinity;
    private Vector2 _dodgeDir;
    private int _gameStartedFrame = -1;
    private int _lastNormalMoveFrame = -1;
    private Vector2 _lastNormalMovePositionBefore;

    public PlayerMovement(Player owner, PlayerMoveInputReader input, PlayerWallSlide wallSlide)
    {
        _owner = owner;
        _input = input;
        _wallSlide = wallSlide;
    }

    public Vector2 CurrentMoveInput => _moveInput;

    public Vector2 CurrentMoveDirection =>
        IsDodging && _dodgeDir.LengthSquared() > 1e-6f ? _dodgeDir : _lastNonZeroMoveDir;

    public bool HasActiveMoveInput => _moveInput.LengthSquared() > 0.01f || IsDodging;

    private bool IsDodging => _dodgeTimer > 0f;

    /// <summary>A dodge is never started in the frame the run starts.</summary>
    public void MarkGameStarted(int frame) => _gameStartedFrame = frame;

    public void UpdateMoveInput(bool held, bool knockedBack)
    {
        if (held)
        {
            _moveInput = Vector2.Zero;
            return;
        }
        if (DialoguePanelController.IsDialogueOpen)
        {
            _moveInput = Vector2.Zero;
            _dodgeTimer = 0f;
            return;
        }
        if (knockedBack)
        {
            _moveInput = Vector2.Zero;
            return;
        }

        _moveInput = _input.ReadMoveInput();
        if (_moveInput.LengthSquared() > 0.01f)
        {
            _lastNonZeroMoveDir = _moveInput;
        }
        if (_owner.dodgeInputEnabled && _input.WasDodgePressedThisFrame() && Time.FrameCount > _gameStartedFrame
            && Time.GameTime >= _nextDodgeTime && !IsDodging)
        {
            var direction = _moveInput.LengthSquared() > 1e-6f ? Vector2.Normalize(_moveInput) : _lastNonZeroMoveDir;
            if (direction.LengthSquared() > 1e-6f)
            {
                _dodgeDir = direction;
                _dodgeTimer = _owner.dodgeDurationSeconds;
                _nextDodgeTime = Time.GameTime + _owner.dodgeCooldownSeconds;
            }
        }
    }

    public void FixedStep(Rigidbody2D body, bool held)
    {
        if (held)
        {
            body.LinearVelocity = Vector2.Zero;
            return;
        }
        if (DialoguePanelController.IsDialogueOpen)
        {
            _dodgeTimer = 0f;
            body.LinearVelocity = Vector2.Zero;
            return;
        }

        var dt = Time.FixedDeltaTime;
        Vector2 step;
        if (IsDodging)
        {
            _dodgeTimer -= dt;
            // The dodge is fast enough to cross a thin wall in one step, so it is cast like a walk.
            step = _wallSlide.ComputeWallSlideMovementDelta(
                body, _dodgeDir * (_owner.moveSpeed * _owner.dodgeSpeedMultiplier * dt));
        }
        else
        {
            _lastNormalMoveFrame = Time.FrameCount;
            _lastNormalMovePositionBefore = body.Position;
            step = _wallSlide.ComputeWallSlideMovementDelta(body, _moveInput * (_owner.moveSpeed * dt));
        }
        body.MovePosition(body.Position + step);
    }

    public void StopForDialogue(Rigidbody2D? body, Transform transform)
    {
        _dodgeTimer = 0f;
        _moveInput = Vector2.Zero;
        if (!body.IsAlive())
        {
            return;
        }
        // The dialogue froze this frame; a step already taken in it would carry the player past the trigger.
        if (_lastNormalMoveFrame == Time.FrameCount)
        {
            body.Position = _lastNormalMovePositionBefore;
            transform.Position = new Vector3(_lastNormalMovePositionBefore, transform.Position.Z);
        }
        PlayerKnockback.ZeroVelocities(body);
    }
}
