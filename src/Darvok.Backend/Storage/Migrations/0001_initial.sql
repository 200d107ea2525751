-- Balances are guarded twice: every ticket move is a conditional update, and these checks make a
-- missed condition fail the transaction instead of leaving a negative balance.
CREATE TABLE users (
    id {identity},
    uuid TEXT NOT NULL,
    wallet_id TEXT NOT NULL UNIQUE,
    device_id TEXT NOT NULL,
    nick_name TEXT NOT NULL,
    status BIGINT NOT NULL,
    user_type BIGINT NOT NULL,
    game_ticket BIGINT NOT NULL CHECK (game_ticket >= 0),
    game_ticket_reserving BIGINT NOT NULL CHECK (game_ticket_reserving >= 0),
    darvok_ballance BIGINT NOT NULL,
    created_at BIGINT NOT NULL
);

CREATE TABLE sessions (
    token_hash TEXT PRIMARY KEY,
    session_id TEXT NOT NULL,
    user_id BIGINT NOT NULL REFERENCES users (id),
    device_id TEXT NOT NULL,
    created_at BIGINT NOT NULL,
    expires_at BIGINT NOT NULL
);
CREATE INDEX ix_sessions_expires_at ON sessions (expires_at);

CREATE TABLE sign_in_challenges (
    transid TEXT PRIMARY KEY,
    device_id TEXT NOT NULL,
    message TEXT NOT NULL,
    created_at BIGINT NOT NULL,
    expires_at BIGINT NOT NULL,
    used BIGINT NOT NULL
);
CREATE INDEX ix_sign_in_challenges_expires_at ON sign_in_challenges (expires_at);

CREATE TABLE characters (
    id {identity},
    user_id BIGINT NOT NULL REFERENCES users (id),
    nft_id TEXT NOT NULL UNIQUE,
    chain_id BIGINT NOT NULL,
    nft_name TEXT NOT NULL,
    image_url TEXT NOT NULL,
    description TEXT NOT NULL,
    win_count BIGINT NOT NULL,
    b BIGINT NOT NULL,
    e BIGINT NOT NULL,
    e_c BIGINT NOT NULL,
    hr BIGINT NOT NULL,
    hr_c BIGINT NOT NULL,
    ha BIGINT NOT NULL,
    ha_c BIGINT NOT NULL,
    f BIGINT NOT NULL,
    f_c BIGINT NOT NULL,
    bp BIGINT NOT NULL,
    bp_c BIGINT NOT NULL,
    rarity BIGINT NOT NULL,
    st_class BIGINT NOT NULL,
    lv BIGINT NOT NULL,
    hp BIGINT NOT NULL,
    move_speed BIGINT NOT NULL,
    atk_speed BIGINT NOT NULL,
    sta BIGINT NOT NULL,
    strength BIGINT NOT NULL,
    status BIGINT NOT NULL,
    experience BIGINT NOT NULL,
    created_at BIGINT NOT NULL
);
CREATE INDEX ix_characters_user_id ON characters (user_id);

CREATE TABLE matches (
    id {identity},
    match_code TEXT NOT NULL UNIQUE,
    map_id BIGINT NOT NULL,
    creator_user_id BIGINT NOT NULL REFERENCES users (id),
    status BIGINT NOT NULL,
    max_player BIGINT NOT NULL,
    player_count BIGINT NOT NULL,
    ticket_fee BIGINT NOT NULL CHECK (ticket_fee >= 0),
    usd_fee BIGINT NOT NULL,
    created_at BIGINT NOT NULL,
    started_at BIGINT NULL,
    finished_at BIGINT NULL,
    CHECK (player_count >= 0 AND player_count <= max_player)
);
CREATE INDEX ix_matches_status_created_at ON matches (status, created_at);

CREATE TABLE match_players (
    match_id BIGINT NOT NULL REFERENCES matches (id),
    user_id BIGINT NOT NULL REFERENCES users (id),
    wallet_id TEXT NOT NULL,
    nft_id TEXT NOT NULL,
    character_id BIGINT NULL REFERENCES characters (id),
    ticket_fee BIGINT NOT NULL,
    joined_at BIGINT NOT NULL,
    player_rank BIGINT NULL,
    total_killed BIGINT NULL,
    total_died BIGINT NULL,
    ticket_won BIGINT NULL,
    nft_info TEXT NULL,
    PRIMARY KEY (match_id, user_id)
);
CREATE INDEX ix_match_players_user_id ON match_players (user_id);
