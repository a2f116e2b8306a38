#!/usr/bin/env bash
# Speaks the eight tutorial pages with espeak-ng into the WAV files the app loads
# (src/Vexa.App/assets/tutorial/<language>/page-N.wav). Beside each clip, page-N.txt holds the
# page text as the app shows it, so a test notices when the string table and the clips drift apart.
# Run it again after changing a page text in src/Vexa.App/shell/texts/Texts.Branding.cs.
set -euo pipefail

command -v espeak-ng >/dev/null || { echo "espeak-ng is not installed (apt-get install espeak-ng)" >&2; exit 1; }

root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/src/Vexa.App/assets/tutorial"

# A young, friendly female variant, a little slower than espeak's default so the typewriter keeps up.
speed=150
pitch=60

# page text as shown | the same words as espeak should say them
english=(
  "Hello and welcome to Vexa!"
  "You can ask questions and get informative answers by typing or by pressing and holding the microphone icon."
  "Customize Vexa's features to your liking from this menu section."
  "Personalize your experience by changing the language and ask questions in the language of your choice."
  "Customize your guide's appearance in a fun way by changing Vexa's style."
  "You can have a quieter experience by muting the response and only getting a written answer. You can return the voice answers at any time."
  "You can see your account details or access the invite, logout and delete account functions from here."
  "Great! Now you are ready for an experience full of knowledge, creativity and fun. Start your adventure by asking questions to Vexa!"
)

turkish=(
  "Merhaba, Vexa'ya hoş geldiniz!|Merhaba, Veksa'ya hoş geldiniz!"
  "Yazarak ya da mikrofon simgesine basılı tutarak soru sorabilir ve bilgilendirici yanıtlar alabilirsiniz."
  "Vexa'nın özelliklerini bu menü bölümünden dilediğiniz gibi özelleştirin.|Veksa'nın özelliklerini bu menü bölümünden dilediğiniz gibi özelleştirin."
  "Dili değiştirerek deneyiminizi kişiselleştirin ve sorularınızı istediğiniz dilde sorun."
  "Vexa'nın tarzını değiştirerek rehberinizin görünümünü eğlenceli bir şekilde özelleştirin.|Veksa'nın tarzını değiştirerek rehberinizin görünümünü eğlenceli bir şekilde özelleştirin."
  "Yanıtın sesini kapatıp yalnızca yazılı yanıt alarak daha sessiz bir deneyim yaşayabilirsiniz. Sesli yanıtları istediğiniz zaman geri açabilirsiniz."
  "Hesap bilgilerinizi görebilir; davet etme, çıkış yapma ve hesabı silme işlevlerine buradan ulaşabilirsiniz."
  "Harika! Artık bilgi, yaratıcılık ve eğlence dolu bir deneyime hazırsınız. Vexa'ya soru sorarak maceranıza başlayın!|Harika! Artık bilgi, yaratıcılık ve eğlence dolu bir deneyime hazırsınız. Veksa'ya soru sorarak maceranıza başlayın!"
)

speak() {
  local voice="$1" dir="$2"; shift 2
  mkdir -p "$dir"
  local page=0
  for entry in "$@"; do
    local shown="${entry%%|*}" said="${entry#*|}"
    printf '%s' "$shown" > "$dir/page-$page.txt"
    espeak-ng -v "$voice" -s "$speed" -p "$pitch" -w "$dir/page-$page.wav" -- "$said"
    page=$((page + 1))
  done
  echo "wrote $page clips to ${dir#"$root"/}"
}

speak en-us+f3 "$out/en" "${english[@]}"
speak tr+f3 "$out/tr" "${turkish[@]}"
