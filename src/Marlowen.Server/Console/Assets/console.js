// The console works without this file; it adds the live preview of a notification as it is typed.
(function () {
  "use strict";
  var form = document.getElementById("push-form");
  if (!form) { return; }
  var title = form.querySelector("[name=title]");
  var body = form.querySelector("[name=body]");
  var shownTitle = document.getElementById("preview-title");
  var shownBody = document.getElementById("preview-body");
  function update() {
    shownTitle.textContent = title.value.trim() || "(no title yet)";
    shownBody.textContent = body.value.trim() || "(no text yet)";
  }
  title.addEventListener("input", update);
  body.addEventListener("input", update);
})();
